using IdolArcade.App;
using IdolArcade.Backend;
using IdolArcade.Images;
using IdolArcade.Main;
using IdolArcade.Platform.Device;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Groups;

/// <summary>
/// The scrolling grid of group tiles inside the picker: one tile per group of the catalogue, the
/// favourites moved to the front, and the player's choice (one key, or several in the order chosen).
/// </summary>
public sealed class GroupItemController : Component
{
    [Bind("ItemTemplate")] public Node template = null!;
    [Bind("ScrollRect")] public ScrollView ScrollRect = null!;
    [Bind("Viewport/Container")] public Node Container = null!;

    /// <summary>The tiles, one per group, in catalogue order.</summary>
    public readonly List<GroupItem> Pool = new();
    public bool multipleChoice;
    /// <summary>The chosen key in single choice; empty when none.</summary>
    public string selected = "";
    /// <summary>The chosen keys in multiple choice, in the order chosen.</summary>
    public readonly List<string> selecteds = new();

    private IReadOnlyDictionary<string, GroupInfo>? builtFrom;
    // the world cup's kind of group (none: every group) and the typed search; a tile shows when both let it
    private Func<string, bool>? kindFilter;
    private string query = "";

    /// <summary>The tiles in the order the list shows them.</summary>
    public IEnumerable<GroupItem> InListOrder()
    {
        foreach (var child in Container.Children)
            if (!child.IsDestroyed && child.GetComponent<GroupItem>() is { } item && item.group.Length > 0) yield return item;
    }

    /// <summary>
    /// Makes one tile per group, reusing the tiles already under the container and copying the template for
    /// the rest. Built once per catalogue: the catalogue is loaded once at start-up.
    /// </summary>
    public void Build(IReadOnlyDictionary<string, GroupInfo> catalogue, ImageService? images)
    {
        if (ReferenceEquals(builtFrom, catalogue)) return;
        builtFrom = catalogue;
        if (Pool.Count == 0)
        {
            foreach (var child in Container.Children)
                if (!child.IsDestroyed && child.GetComponent<GroupItem>() is { } existing) Pool.Add(existing);
        }
        var i = 0;
        foreach (var (key, info) in catalogue)
        {
            GroupItem item;
            if (i < Pool.Count) item = Pool[i];
            else
            {
                var copy = NodeCloner.Clone(template, Container);
                item = copy.GetRequiredComponent<GroupItem>();
                // the copy's widget fields point at the template's nodes until bound again
                LayoutLoader.Bind(item, "group tile");
                Pool.Add(item);
            }
            item.Node.SetActive(true);
            // a new catalogue starts from catalogue order again
            Container.AddChild(item.Node, i);
            item.SetUp(this, key);
            item.SetSelected(false);
            item.SetHeart(false);
            RequestPicture(images, item, key, info.Profile);
            i++;
        }
        // tiles of an earlier, longer catalogue would otherwise offer groups that no longer exist
        for (var j = Pool.Count - 1; j >= i; j--)
        {
            Pool[j].Node.Destroy();
            Pool.RemoveAt(j);
        }
    }

    private void RequestPicture(ImageService? images, GroupItem item, string key, string url)
    {
        if (images == null || string.IsNullOrEmpty(url)) return;
        this.Run(async () =>
        {
            var picture = await images.GetResizedTexture(url);
            // the tile may have been given another group (a new catalogue) before the picture came
            if (!item.IsDestroyed && item.group == key) item.SetPicture(picture);
        });
    }

    /// <summary>
    /// Hearts on the favourites and the favourites moved to the front: the first favourite first, the second
    /// next, the others in their previous order. Moved tiles stay where they were moved.
    /// </summary>
    public void ShowFavourites(User? user)
    {
        var p1 = user?.P1 ?? "";
        var p2 = user?.P2 ?? "";
        var tiles = InListOrder().ToList();
        if (p2.Length == 0)
        {
            foreach (var t in tiles) t.SetHeart(false);
        }
        else
        {
            foreach (var t in tiles)
            {
                if (t.group == p2)
                {
                    t.SetHeart(true);
                    t.Node.SetAsFirstSibling();
                }
                else t.SetHeart(false);
            }
        }
        if (p1.Length == 0) return;
        var first = tiles.FirstOrDefault(t => t.group == p1);
        if (first == null) return;
        first.SetHeart(true);
        first.Node.SetAsFirstSibling();
    }

    /// <summary>Nothing chosen, no search, every tile shown and unchosen.</summary>
    public void ResetAll()
    {
        ClearChoice();
        kindFilter = null;
        query = "";
        ApplyFilters();
    }

    private void ClearChoice()
    {
        selected = "";
        selecteds.Clear();
        foreach (var t in Pool) t.SetSelected(false);
    }

    /// <summary>Shows only the tiles the typed text finds (key, name or its initial consonants); a choice stays made.</summary>
    public void Search(string text)
    {
        query = text ?? "";
        ApplyFilters();
        ScrollToTop();
    }

    /// <summary>How many tiles are shown now.</summary>
    public int ShownCount => Pool.Count(t => t.IsShown);

    private void ApplyFilters()
    {
        foreach (var t in Pool)
        {
            GroupInfo? info = null;
            builtFrom?.TryGetValue(t.group, out info);
            t.SetShown((kindFilter == null || kindFilter(t.group)) && GroupSearch.Matches(t.group, info, query));
        }
    }

    /// <summary>
    /// Sets the list up for a game kind: single choice for the sliding puzzle and the picker's own kinds;
    /// otherwise several, pre-chosen from the last choice stored for that kind. Only the groups
    /// <paramref name="offered"/> lets through are shown, when set; a hidden group is never pre-chosen.
    /// </summary>
    public void SetUp(TypeOfGame type, ILocalPrefs? prefs, Func<string, bool>? offered = null)
    {
        ResetAll();
        if (offered != null)
        {
            kindFilter = offered;
            ApplyFilters();
        }
        // the favourites lead the list: it opens at its top
        ScrollToTop();
        if (type is TypeOfGame.SlidingPuzzle or TypeOfGame.Null)
        {
            multipleChoice = false;
            return;
        }
        multipleChoice = true;
        var name = type.ToString();
        if (prefs != null && prefs.HasKey(name))
        {
            var saved = new HashSet<string>(prefs.GetString(name).Split(SelectGroupWindow.c, StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
            foreach (var t in InListOrder())
                if (saved.Contains(t.group) && t.IsShown) Choose(t);
        }
        ScrollToTop();
    }

    /// <summary>
    /// Sets the list up for a world cup: several groups, nothing pre-chosen; <paramref name="sex"/> 0 shows
    /// every group, 1 only boy groups, any other value only girl groups.
    /// </summary>
    public void SetUpForWorldCup(int sex, IReadOnlyDictionary<string, GroupInfo>? catalogue)
    {
        ResetAll();
        multipleChoice = true;
        if (sex != 0 && catalogue != null)
        {
            // a tile whose group the cup's catalogue does not know stays shown
            kindFilter = key => !catalogue.TryGetValue(key, out var info) || (sex == 1 ? info.Boy : !info.Boy);
            ApplyFilters();
        }
        ScrollToTop();
    }

    public void ScrollToTop()
    {
        ScrollRect.StopMovement();
        ScrollRect.NormalizedPosition = new System.Numerics.Vector2(0, 1);
    }

    /// <summary>A tap toggles the tile.</summary>
    public void OnItemClicked(GroupItem item)
    {
        if (item.isSelected) Unchoose(item);
        else Choose(item);
    }

    private void Choose(GroupItem item)
    {
        if (multipleChoice)
        {
            if (!selecteds.Contains(item.group)) selecteds.Add(item.group);
        }
        else
        {
            ClearChoice();
            selected = item.group;
        }
        item.SetSelected(true);
    }

    private void Unchoose(GroupItem item)
    {
        if (multipleChoice) selecteds.Remove(item.group);
        else selected = "";
        item.SetSelected(false);
    }

    /// <summary>The tile of a group, or none.</summary>
    public GroupItem? ItemOf(string key) => Pool.FirstOrDefault(t => t.group == key);
}
