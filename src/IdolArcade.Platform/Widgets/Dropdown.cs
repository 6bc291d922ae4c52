using System.Globalization;
using System.Numerics;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;

namespace IdolArcade.Platform.Widgets;

/// <summary>
/// Shows the chosen option in a caption; a tap opens the list of options on a surface above
/// everything, with a full-screen blocker behind it that closes the list when tapped. Picking a row
/// sets <see cref="Value"/> and closes. Rows are copies of a child node named "Template" when the
/// layout gives one (its first label shows the option, a toggle on it shows the chosen row), otherwise
/// plain rows. Options are shown literally, never as markup.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ILayoutLoaded
{
    /// <summary>Draw order of the open list's surface: above every screen and window.</summary>
    public const int ListSortingOrder = 30000;
    public const string ListNodeName = "DropdownList";

    private int value;
    private Label? caption;
    private Node? listRoot;

    public List<string> Options { get; } = new();

    /// <summary>Index of the chosen option. Out of range (options not filled yet) shows an empty caption.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public Label? CaptionLabel
    {
        get => caption;
        set
        {
            caption = value;
            RefreshShownValue();
        }
    }

    /// <summary>The row look; the child named "Template" when not set. It is kept hidden.</summary>
    public Node? Template { get; set; }

    /// <summary>Height of a plain row, and of template rows whose template stretches vertically.</summary>
    public float RowHeight { get; set; } = 110;
    /// <summary>The list scrolls when its rows are taller than this.</summary>
    public float MaxListHeight { get; set; } = 660;
    public Color ListColor { get; set; } = Color.White;
    public Color RowColor { get; set; } = Color.White;
    public Color SelectedRowColor { get; set; } = new(255, 226, 238);
    public Color ItemTextColor { get; set; } = new(80, 60, 95);
    /// <summary>Plain rows' font size; the caption's size when 0.</summary>
    public float ItemFontSize { get; set; }
    /// <summary>Tint of the full-screen blocker; clear by default (it still takes taps).</summary>
    public Color BlockerColor { get; set; } = Color.Clear;

    public UiEvent<int> OnValueChanged => field ??= new(this);

    public bool IsExpanded => listRoot is { IsDestroyed: false };

    /// <summary>The open list's surface (a child of the scene root), or none.</summary>
    public Node? ListRoot => IsExpanded ? listRoot : null;

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    /// <summary>Shows the chosen option again; call after changing <see cref="Options"/> in code.</summary>
    public void RefreshShownValue()
    {
        if (Options.Count > 0) value = Math.Clamp(value, 0, Options.Count - 1);
        if (caption == null) return;
        caption.RichText = false;
        caption.Text = value >= 0 && value < Options.Count ? Options[value] : string.Empty;
    }

    public void OnLayoutLoaded()
    {
        Template ??= FindTemplate();
        Template?.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnEnable()
    {
        Template?.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        Show();
    }

    private void Set(int index, bool notify)
    {
        if (Options.Count > 0) index = Math.Clamp(index, 0, Options.Count - 1);
        else if (index < 0) index = 0;
        if (index == value)
        {
            RefreshShownValue();
            return;
        }
        value = index;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    private Node? FindTemplate()
    {
        foreach (var c in Node.Children)
            if (c.Name == "Template") return c;
        return null;
    }

    public void Hide()
    {
        if (listRoot == null) return;
        var root = listRoot;
        listRoot = null;
        root.Destroy();
    }

    /// <summary>Opens the list of options (nothing happens without options or outside a scene).</summary>
    public void Show()
    {
        var scene = Scene;
        if (IsExpanded || scene == null || Options.Count == 0) return;
        var template = Template ?? FindTemplate();
        // The list is placed from the dropdown's rectangle, which must be current when opened from code.
        scene.Layout();

        var root = new Node(ListNodeName);
        root.SetActive(false);
        root.Stretch();
        root.AddComponent(new Canvas { SortingOrder = ListSortingOrder });
        // The same canvas fit as the dropdown's screen, so rows are sized in the same units.
        if (Node.GetComponentInParent<CanvasScaler>() is { } scaler)
            root.AddComponent(new CanvasScaler { ReferenceResolution = scaler.ReferenceResolution, MatchWidthOrHeight = scaler.MatchWidthOrHeight });

        var blocker = root.CreateChild("Blocker");
        blocker.Stretch();
        blocker.AddComponent(new Image { Color = BlockerColor });
        blocker.AddComponent(new Button { Transition = Transition.None }).OnClick.AddListener(Hide);

        var panel = root.CreateChild("List");
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
        panel.AddComponent(new Image { Color = ListColor });
        panel.AddComponent<RectMask>();
        var content = panel.CreateChild("Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        var scroll = panel.AddComponent(new ScrollView { Content = content, Viewport = panel, Vertical = true, Horizontal = false });

        var rowHeight = template != null && template.AnchorMin.Y == template.AnchorMax.Y && template.SizeDelta.Y > 0 ? template.SizeDelta.Y : RowHeight;
        for (var i = 0; i < Options.Count; i++)
        {
            var row = template != null ? TemplateRow(template, content, i) : PlainRow(content, i);
            row.AnchorMin = row.AnchorMin with { Y = 0 };
            row.AnchorMax = row.AnchorMax with { Y = 0 };
            row.Pivot = row.Pivot with { Y = 0 };
            row.AnchoredPosition = row.AnchoredPosition with { Y = i * rowHeight };
            row.SizeDelta = row.SizeDelta with { Y = rowHeight };
        }
        var contentHeight = Options.Count * rowHeight;
        content.SizeDelta = new Vector2(0, contentHeight);

        scene.Root.AddChild(root);
        LayoutPass.Rebuild(root);
        Place(root, panel, MathF.Min(contentHeight, MaxListHeight));
        // The chosen row starts in view, as near the middle as the list allows.
        var viewHeight = panel.SizeDelta.Y;
        var scrollTo = Math.Clamp(value * rowHeight - (viewHeight - rowHeight) / 2, 0, MathF.Max(0, contentHeight - viewHeight));
        content.AnchoredPosition = new Vector2(0, -scrollTo);
        listRoot = root;
        root.SetActive(true);
        scroll.StopMovement();
    }

    // Below the dropdown when it fits, otherwise above it, and always on the screen.
    private void Place(Node root, Node panel, float height)
    {
        var screen = Node.ScreenRect;
        if (!root.TryScreenToLocal(screen.Position, out var topLeft) ||
            !root.TryScreenToLocal(new Vector2(screen.Right, screen.Bottom), out var bottomRight)) return;
        var area = root.Rect;
        var width = bottomRight.X - topLeft.X;
        var y = bottomRight.Y;
        if (y + height > area.Bottom && topLeft.Y - height >= area.Top) y = topLeft.Y - height;
        y = Math.Clamp(y, area.Top, MathF.Max(area.Top, area.Bottom - height));
        panel.AnchoredPosition = new Vector2(topLeft.X - area.X, y - area.Y);
        panel.SizeDelta = new Vector2(width, height);
    }

    private Node PlainRow(Node content, int index)
    {
        var row = new Node(ItemName(index)) { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), SizeDelta = Vector2.Zero };
        content.AddChild(row);
        row.AddComponent(new Image { Color = index == value ? SelectedRowColor : RowColor });
        row.AddComponent(new Button()).OnClick.AddListener(() => Pick(index));
        var labelNode = row.CreateChild("Label");
        labelNode.Stretch(new Insets(36, 0, 36, 0));
        labelNode.AddComponent(new Label
        {
            Text = Options[index],
            RichText = false,
            Wrap = false,
            FontSize = ItemFontSize > 0 ? ItemFontSize : caption?.FontSize ?? 40,
            Font = caption?.Font ?? FontStyle.Body,
            Color = ItemTextColor,
            Alignment = TextAnchor.MiddleLeft,
        });
        return row;
    }

    private Node TemplateRow(Node template, Node content, int index)
    {
        var row = NodeCloner.Clone(template, content, ItemName(index));
        if (row.GetComponentInChildren<Label>() is { } label)
        {
            label.RichText = false;
            label.Text = Options[index];
        }
        if (row.GetComponent<Toggle>() is { } toggle)
        {
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(index == value);
            toggle.OnValueChanged.AddListener(_ => Pick(index));
        }
        else (row.GetComponent<Button>() ?? row.AddComponent(new Button())).OnClick.AddListener(() => Pick(index));
        return row;
    }

    private static string ItemName(int index) => "Item " + index.ToString(CultureInfo.InvariantCulture);

    private void Pick(int index)
    {
        Hide();
        Value = index;
    }
}
