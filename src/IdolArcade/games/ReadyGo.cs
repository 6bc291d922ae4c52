using System.Numerics;
using IdolArcade.App;
using IdolArcade.Platform.Audio;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;

namespace IdolArcade.Games;

/// <summary>
/// The start of a game: "READY" grows in with a pop, then "GO!" swells and settles, each with its sound.
/// <see cref="Show"/> is a routine the game runs inside its own round task, so stopping the game stops it.
/// </summary>
public sealed class ReadyGo : Component, ILayoutLoaded
{
    public const float GrowSeconds = 0.5f;
    public const float HoldSeconds = 0.3f;
    public const float SwellSeconds = 0.2f;
    public const float SettleSeconds = 0.4f;

    [Bind("Ready")] public Node ReadyTransform = null!;
    [Bind("Go")] public Node GoTransform = null!;
    /// <summary>The two clips; the app's pop and cheer unless set.</summary>
    public AudioClip? ReadyAudio;
    public AudioClip? GoAudio;

    public void OnLayoutLoaded() => Init();

    public void Init()
    {
        ReadyTransform.Scale = Vector2.One;
        GoTransform.Scale = Vector2.One;
        ReadyTransform.SetActive(false);
        GoTransform.SetActive(false);
    }

    /// <summary>True while either word is on the screen.</summary>
    public bool IsShowing => ReadyTransform.ActiveSelf || GoTransform.ActiveSelf;

    public IEnumerator<object?> Show()
    {
        var clock = Scene?.Clock;
        ReadyTransform.SetActive(true);
        Play(ReadyAudio ?? AudioManager.InstanceOrNull?.Bboc);
        var t = 0f;
        while (t < GrowSeconds)
        {
            ReadyTransform.Scale = new Vector2(0.5f + t);
            yield return null;
            t += clock?.DeltaTime ?? GrowSeconds;
        }
        ReadyTransform.Scale = Vector2.One;
        yield return Wait.Seconds(HoldSeconds);

        ReadyTransform.SetActive(false);
        GoTransform.SetActive(true);
        Play(GoAudio ?? AudioManager.InstanceOrNull?.Yeah);
        t = 0f;
        while (t < SettleSeconds)
        {
            // swell to 1.1, then settle back to 1 without a jump
            var s = t < SwellSeconds ? 1f + 0.5f * t : 1f + 0.5f * SwellSeconds - 0.5f * (t - SwellSeconds);
            GoTransform.Scale = new Vector2(s);
            yield return null;
            t += clock?.DeltaTime ?? SettleSeconds;
        }
        GoTransform.Scale = Vector2.One;
        yield return Wait.Seconds(HoldSeconds);
        GoTransform.SetActive(false);
        Init();
    }

    private void Play(AudioClip? clip)
    {
        if (clip == null) return;
        AudioManager.InstanceOrNull?.Output.PlayOnce(clip);
    }
}
