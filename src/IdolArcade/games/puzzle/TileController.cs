using System.Globalization;
using System.Numerics;
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Layout;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games.Puzzle;

/// <summary>
/// One piece of the puzzle: its picture, its number and a light edge. A tap or a drag is handed to the
/// screen, which asks the board whether the piece can move; the slide eases into place.
/// </summary>
public sealed class TileController : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float moveSpeed = 8f;
    /// <summary>How far a drag must go (window pixels) to count as a push.</summary>
    public const float DragThreshold = 12f;

    public RawImage picture = null!;
    public Label numberText = null!;
    public Node numberBadge = null!;
    public int index = -1;
    public Action<TileController>? Tapped;
    public Action<TileController, PuzzleBoard.Step>? Dragged;

    private FrameTask? slide;

    public static TileController Create(Node parent, int piece, Texture texture, float size, bool showNumber, SpriteRegistry sprites)
    {
        var node = parent.CreateChild("Number_" + (piece + 1).ToString(CultureInfo.InvariantCulture));
        node.SizeDelta = new Vector2(size, size);
        var tile = node.AddComponent<TileController>();
        tile.index = piece;
        tile.picture = node.AddComponent(new RawImage { Texture = texture });
        var edge = node.CreateChild("Edge");
        edge.Stretch();
        edge.AddComponent(new Image { Sprite = sprites.Get("puzzle/edge"), Type = ImageType.Sliced, RaycastTarget = false });
        tile.numberBadge = node.CreateChild("Badge");
        tile.numberBadge.AnchorMin = tile.numberBadge.AnchorMax = new Vector2(0, 1);
        var badge = Math.Clamp(size * 0.34f, 44, 78);
        tile.numberBadge.SizeDelta = new Vector2(badge, badge);
        tile.numberBadge.AnchoredPosition = new Vector2(badge / 2 + 6, -badge / 2 - 6);
        tile.numberBadge.AddComponent(new Image { Sprite = sprites.Get("ui/circle"), Color = Palette.White.WithAlpha(0.9f), RaycastTarget = false });
        var text = tile.numberBadge.CreateChild("Text");
        text.Stretch(new Insets(0, 3, 0, 0));
        tile.numberText = text.AddComponent(new Label
        {
            Text = (piece + 1).ToString(CultureInfo.InvariantCulture), FontSize = badge * 0.55f, Font = FontStyle.Title,
            Alignment = TextAnchor.MiddleCenter, Wrap = false, Color = Palette.LilacDeep, RaycastTarget = false,
        });
        tile.numberBadge.SetActive(showNumber);
        return tile;
    }

    /// <summary>True while the piece is moving.</summary>
    public bool IsSliding => slide is { IsRunning: true };

    /// <summary>Moves the piece one place in <paramref name="direction"/> (y down) over about 1/8 s, easing into place.</summary>
    public FrameTask DoSlide(PuzzleBoard.Step direction, float tileSize, Action? done = null)
    {
        var to = Node.AnchoredPosition + new Vector2(direction.Dx, direction.Dy) * tileSize;
        slide = Tween.AnchoredPosition(Node, to, 1f / moveSpeed, Ease.OutCubic, done);
        return slide;
    }

    /// <summary>A piece that cannot move shakes its head: a short wobble along its row.</summary>
    public void Refuse()
    {
        if (IsSliding) return;
        StartTask(Wobble(Node.AnchoredPosition));
    }

    private IEnumerator<object?> Wobble(Vector2 home)
    {
        float[] offsets = [-14, 12, -8, 5, 0];
        foreach (var dx in offsets)
        {
            Node.AnchoredPosition = home + new Vector2(dx, 0);
            yield return Wait.Seconds(0.035f);
        }
        Node.AnchoredPosition = home;
    }

    public void ShowNumber(bool on) => numberBadge.SetActive(on);

    public void OnPointerClick(PointerEvent e) => Tapped?.Invoke(this);

    // a piece is a drag target of its own, so a push is not taken by what lies under it; it moves at the end
    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e) { }

    public void OnEndDrag(PointerEvent e)
    {
        var d = e.Position - e.PressPosition;
        if (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) < DragThreshold) return;
        var step = MathF.Abs(d.X) >= MathF.Abs(d.Y)
            ? (d.X > 0 ? PuzzleBoard.Right : PuzzleBoard.Left)
            : (d.Y > 0 ? PuzzleBoard.Down : PuzzleBoard.Up);
        Dragged?.Invoke(this, step);
    }
}
