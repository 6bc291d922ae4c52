using IdolArcade.Backend;

namespace IdolArcade.App;

/// <summary>Shows the current announcements one after another, each in a window of its own.</summary>
public static class PopUpQueue
{
    public static void ShowInTurn(IReadOnlyList<PopUp> popUps)
    {
        if (popUps.Count == 0) return;
        MainLoop.Run(nameof(PopUpQueue), () => Run(popUps));
    }

    private static async Task Run(IReadOnlyList<PopUp> popUps)
    {
        foreach (var p in popUps)
        {
            var window = PopUpWindow.Instance;
            if (window == null) return;
            window.Show(p);
            await window.WhenHidden();
        }
    }
}
