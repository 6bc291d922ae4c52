using System.Globalization;
using System.Numerics;
using IdolArcade.App;
using IdolArcade.App.Art;
using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Input;
using IdolArcade.Platform.Scene;
using IdolArcade.Platform.Tasks;
using IdolArcade.Platform.Tweens;
using IdolArcade.Platform.Widgets;

namespace IdolArcade.Games.SameCard;

/// <summary>
/// One card on the board: its back, its framed photo, the highlight of the card being tried and the combo
/// badge. It turns over about its vertical axis in ten steps, changing its picture when it stands edge-on.
/// A tap is handed to the screen, which asks the game whether the card may turn.
/// </summary>
public sealed class CardItem : Component, IPointerClickHandler
{
    public const float effectWait = 0.025f;
    /// <summary>The turn's angles in degrees; the picture changes after the fifth (edge-on).</summary>
    public static readonly float[] TurnAngles = [10, 30, 50, 70, 90, 80, 60, 40, 20, 0];
    private const int EdgeOn = 4;

    public Image selectImage = null!;
    public Image image = null!;
    public RawImage photo = null!;
    public Image BasicImage = null!;
    public Combo combo = null!;
    /// <summary>The photo address the card holds.</summary>
    public string Name = "";
    /// <summary>Face up on the screen (or turning up).</summary>
    public bool isOpen;
    public int Slot;
    public Texture? picture;
    /// <summary>Where taps go; the screen's handler.</summary>
    public Action<CardItem>? Clicked;

    private FrameTask? turn;
    private FrameTask? closing;

    /// <summary>A card under <paramref name="parent"/>, made hidden; <see cref="Show"/> deals it.</summary>
    public static CardItem Create(Node parent, int slot, SpriteRegistry sprites)
    {
        var node = parent.CreateChild("Card_" + slot.ToString(CultureInfo.InvariantCulture));
        node.SizeDelta = new Vector2(260, 325);
        // the root takes the taps for the whole card
        node.AddComponent(new Image { Sprite = sprites.Get("ui/white"), Color = Palette.Clear });
        var card = node.AddComponent<CardItem>();
        card.Slot = slot;
        card.selectImage = Child(node, "Glow", sprites.Get("card/glow"), new Insets(-22, -22, -22, -22));
        card.selectImage.Color = Palette.Gold;
        card.BasicImage = Child(node, "Back", sprites.Get("card/back"), default);
        card.image = Child(node, "Face", sprites.Get("card/face"), default);
        var photoNode = card.image.Node.CreateChild("Photo");
        photoNode.Stretch(new Insets(14, 14, 14, 16));
        card.photo = photoNode.AddComponent(new RawImage { RaycastTarget = false });
        card.combo = Combo.Create(node, sprites);
        card.Init();
        return card;
    }

    private static Image Child(Node parent, string name, Sprite? sprite, Insets margin)
    {
        var node = parent.CreateChild(name);
        node.Stretch(margin);
        return node.AddComponent(new Image { Sprite = sprite, Type = ImageType.Sliced, BorderScale = 0.7f, RaycastTarget = false });
    }

    /// <summary>Back to a hidden, face-down card with nothing running.</summary>
    public void Init()
    {
        StopTurns();
        Tween.Stop(Node);
        isOpen = false;
        Name = "";
        picture = null;
        photo.Texture = null;
        FaceUp(false);
        OffPocus();
        combo.Init();
        Node.Scale = Vector2.One;
        Node.SetActive(false);
    }

    /// <summary>Deals the card: it holds <paramref name="_name"/> and flies from <paramref name="from"/> to its place.</summary>
    public void Show(string _name, Texture? texture, Vector2 size, Vector2 from, Vector2 to, float delay)
    {
        Name = _name;
        picture = texture;
        Node.SizeDelta = size;
        Node.AnchoredPosition = from;
        Node.Scale = new Vector2(0.6f);
        Node.SetActive(true);
        StartTask(Fly(to, delay));
    }

    private IEnumerator<object?> Fly(Vector2 to, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        Tween.AnchoredPosition(Node, to, 0.32f, Ease.OutCubic);
        Tween.Scale(Node, 1f, 0.32f, Ease.OutBack);
    }

    public void OnPointerClick(PointerEvent e) => Clicked?.Invoke(this);

    /// <summary>Turns face up; a close still waiting is called off.</summary>
    public void Open(bool sound = true)
    {
        StopTurns();
        isOpen = true;
        turn = StartTask(Turn(true, sound));
    }

    /// <summary>Turns face down.</summary>
    public void Close(bool sound = false)
    {
        StopTurns();
        isOpen = false;
        turn = StartTask(Turn(false, sound));
    }

    /// <summary>After a miss: face down in the game at once, on the screen after a moment unless tapped again.</summary>
    public void WaitAndClose(float seconds)
    {
        closing?.Stop();
        closing = StartTask(CloseLater(seconds));
    }

    private IEnumerator<object?> CloseLater(float seconds)
    {
        yield return Wait.Seconds(seconds);
        closing = null;
        Close();
    }

    private void StopTurns()
    {
        closing?.Stop();
        closing = null;
        turn?.Stop();
        turn = null;
        Node.Scale = Node.Scale with { X = 1f };
    }

    private IEnumerator<object?> Turn(bool open, bool sound)
    {
        if (sound) AudioManager.InstanceOrNull?.PlayFlip();
        for (var i = 0; i < TurnAngles.Length; i++)
        {
            Node.Scale = new Vector2(MathF.Cos(TurnAngles[i] * MathF.PI / 180f), 1f + 0.04f * MathF.Sin(TurnAngles[i] * MathF.PI / 180f));
            if (i == EdgeOn) FaceUp(open);
            yield return Wait.Seconds(effectWait);
        }
        Node.Scale = Vector2.One;
        turn = null;
    }

    /// <summary>True while the face shows (after the turn's edge-on step).</summary>
    public bool FaceShown => image.Node.ActiveSelf;

    private void FaceUp(bool up)
    {
        image.Node.SetActive(up);
        BasicImage.Node.SetActive(!up);
        photo.Texture = up ? picture : null;
        photo.Color = picture != null ? Color.White : Palette.LilacSoft;
    }

    /// <summary>Shows the cards at once, without turning (the gallery).</summary>
    public void SetFaceUp(bool up)
    {
        StopTurns();
        isOpen = up;
        FaceUp(up);
    }

    public void ShowCombo(int _combo)
    {
        // drawn over its neighbours, so the badge is never under the next card
        Node.SetAsLastSibling();
        combo.Show(_combo);
    }

    /// <summary>A found card: a small pop and a soft glow.</summary>
    public void Found()
    {
        selectImage.Node.SetActive(true);
        selectImage.Color = Palette.Mint;
        Tween.Scale(Node, 1.08f, 0.1f, Ease.OutQuad, () => Tween.Scale(Node, 1f, 0.16f, Ease.OutBack));
    }

    public void OnPocus()
    {
        selectImage.Color = Palette.Gold;
        selectImage.Node.SetActive(true);
    }

    public void OffPocus() => selectImage.Node.SetActive(false);
}
