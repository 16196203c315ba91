using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>
/// The audio-ad SDK's logo, placed inside the interface element the game ties it to, so it is drawn with the game's
/// interface and under every prompt that opens over it. It shows only while an audio ad plays: a speaker with a ring
/// filling as the jingle plays, struck through while the game's sound is off. With an advertiser page configured it
/// is a round button that opens that page; without one it is only a flat badge that takes no taps.
/// </summary>
public sealed class AudioLogoView : Behaviour
{
    private static readonly Sprite Disc = Sprite.CreateCircle(128, "playon_disc");
    private static readonly Sprite Tag = Sprite.CreateRoundedRect(128, 128, 28, "playon_tag");
    private static readonly Sprite Ring = Sprite.CreateRing(128, 10f, "playon_ring");
    private static readonly Sprite Pill = Sprite.CreateRoundedRect(128, 64, 32, "playon_tag_pill");
    private static readonly Sprite Speaker = Sprite.CreateShape(SpriteShape.Speaker, 128, 128, "playon_speaker");
    private static readonly Sprite Muted = Sprite.CreateShape(SpriteShape.SpeakerMuted, 128, 128, "playon_speaker_muted");

    private static readonly Color Ink = Color.FromHex("#2B2D42");
    private static readonly Color Calm = Color.FromHex("#3DB4A5");

    public AudioLogoAd? unit;
    private GameObject _content = null!;
    private Image _face = null!, _badge = null!, _ring = null!, _glyph = null!;
    private Button _button = null!;

    /// <summary>Builds the view inside <paramref name="anchor"/> (once: a second link reuses it).</summary>
    public static AudioLogoView Attach(AudioLogoAd unit, RectTransform anchor)
    {
        var view = anchor.GetComponent<AudioLogoView>() ?? anchor.gameObject.AddComponent<AudioLogoView>();
        view.unit = unit;
        view.Build(anchor);
        view.Refresh();
        return view;
    }

    private void Build(RectTransform anchor)
    {
        if (_content is not null && Live(_content)) return;
        var content = GameObject.CreateUI("PlayOnLogo", anchor).rectTransform!;
        content.Stretch();
        _content = content.gameObject;
        _badge = Layer("Badge", content, Tag, new Color(0.1f, 0.11f, 0.17f, 0.72f), 1f);
        _face = Layer("Face", content, Disc, Color.White, 1f);
        _face.raycastTarget = true;
        _button = _face.gameObject.AddComponent<Button>();
        _button.targetGraphic = _face;
        _button.onClick.AddListener(() => unit?.Click());
        _ring = Layer("Progress", content, Ring, Calm, 1f);
        _ring.type = ImageType.Filled;
        _ring.fillMethod = FillMethod.Radial360;
        _glyph = Layer("Speaker", content, Speaker, Ink, 0.72f);

        // Marked as an ad, as the banner is, so the speaker never passes for the game's own sound switch.
        var tag = GameObject.CreateUI("AdTag", content).rectTransform!;
        tag.anchorMin = new Vector2(-0.12f, -0.04f);
        tag.anchorMax = new Vector2(0.46f, 0.26f);
        tag.sizeDelta = Vector2.Zero;
        var plate = tag.gameObject.AddComponent<Image>();
        plate.sprite = Pill;
        plate.type = ImageType.Sliced;
        plate.color = Color.FromHex("#FFD54F");
        plate.raycastTarget = false;
        var label = GameObject.CreateUI("Label", tag).rectTransform!;
        label.Stretch();
        var text = label.gameObject.AddComponent<Text>();
        text.text = "AD";
        text.fontSize = 26;
        text.bold = true;
        text.color = Ink;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
    }

    private static Image Layer(string name, RectTransform parent, Sprite sprite, Color colour, float share)
    {
        var r = GameObject.CreateUI(name, parent).rectTransform!;
        r.anchorMin = new Vector2(0.5f - share / 2f);
        r.anchorMax = new Vector2(0.5f + share / 2f);
        r.sizeDelta = Vector2.Zero;
        var image = r.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = colour;
        image.raycastTarget = false;
        return image;
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_content is null || !Live(_content)) return;
        bool playing = unit is { Disposed: false, Playing: not null };
        if (_content.activeSelf != playing) _content.SetActive(playing);
        if (!playing) return;
        bool linked = Vendors.Settings.ClickUrl is not null;
        _face.gameObject.SetActive(linked);
        _badge.gameObject.SetActive(!linked);
        _glyph.sprite = PlayOnSDK.Muted ? Muted : Speaker;
        _glyph.color = linked ? Ink : Color.White;
        _ring.fillAmount = (float)Math.Clamp(unit!.Playing!.Value / AudioLogoAd.PlaySeconds, 0, 1);
    }
}
