/*
 * Takes pointer samples on their way to the game and paints the vendors' simulated ads over it.
 * Filter turns each sample into top-left coordinates, lets Press act on a full-screen ad or the
 * rating dialog, and hands the game either the sample itself or a copy with the finger lifted.
 * Draw paints from the same static vendor state, so an ad closed in Filter is gone at the next
 * Draw. Hit tests and drawing share the rectangle helpers, which keeps buttons where they are
 * seen. Load only notes a folder; Draw loads the font later, and Dispose releases it.
 */
using System.Numerics;
using Brisvale;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Input;
using Hushwick.Engine;
using Hushwick.Game.Scenes;
using Hushwick.Services;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Hushwick.Desktop.Ads;

/// <summary>
/// What the vendor stand-ins show in the window, drawn over the game from their state: full-screen test ads, the
/// banner strip, the audio-ad logo, the in-game billboard, the rating dialog and the cross-promotion preview. It
/// takes the pointer first: while a full-screen ad or the dialog is up the game sees no finger, and a press on the
/// banner belongs to the banner.
/// </summary>
internal sealed class AdOverlay : IDisposable
{
    /// <summary>Banner height in phone pixels (50 dp on the reference screen).</summary>
    public const float BannerHeight = 150f;

    /// <summary>
    /// Meaningful only while _fontLoaded is true; until then Text and Measure use raylib's built-in
    /// font.
    /// </summary>
    private RlFont _font;
    private bool _fontLoaded;
    /// <summary>
    /// Down state of the previous sample, from which Filter finds the start of a press. Filter must
    /// therefore run once per sample: a second call with the same one would see no new press.
    /// </summary>
    private bool _wasDown;
    /// <summary>
    /// Set when a press begins on an ad, the dialog or the banner, and held until the finger lifts,
    /// even if what was pressed has gone by then.
    /// </summary>
    private bool _captured;
    /// <summary>
    /// The "Close early" question is up over a rewarded ad. While it is, the ad is paused, and
    /// Press answers to the question's two buttons alone.
    /// </summary>
    private bool _confirmEarlyClose;
    /// <summary>
    /// Number of stars to light in the dialog, 1 to 5, or 0 for none. Filter sets it and DrawReview
    /// reads it.
    /// </summary>
    private int _hoverStar;

    private static readonly RlColor Ink = new(43, 45, 66, 255);
    private static readonly RlColor Accent = new(255, 138, 61, 255);
    private static readonly RlColor Calm = new(61, 180, 165, 255);
    private static readonly RlColor White = new(255, 255, 255, 255);

    /// <summary>
    /// Loads the overlay's font a few frames later: nothing of an ad shows in a launch's first frames (the publisher
    /// layer starts seconds in), and the first frame is the one a launch waits for.
    /// </summary>
    public void Load(string contentDir) => _contentDir = contentDir;

    /// <summary>
    /// Doubles as the "font still to load" flag: set by Load, cleared by Draw just before the one
    /// attempt.
    /// </summary>
    private string? _contentDir;
    /// <summary>
    /// Counted down by Draw only while a folder is waiting, so the font loads in the eighth Draw
    /// after Load.
    /// </summary>
    private int _framesBeforeLoad = 8;

    /// <summary>
    /// A missing file is not an error: _fontLoaded stays false and text keeps to the built-in font.
    /// </summary>
    private void LoadNow(string contentDir)
    {
        string path = Path.Combine(contentDir, "fonts", "eng.ttf");
        if (!File.Exists(path)) return;
        // Glyphs are rasterised once at 96 pixels, with raylib's default character set (null and
        // 0). Text is drawn at many other sizes, hence the bilinear filter on the glyph texture.
        _font = Raylib.LoadFontEx(path, 96, null!, 0);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        // A texture id of 0 means there is no texture to draw glyphs from.
        _fontLoaded = _font.Texture.Id != 0;
    }

    /// <summary>
    /// Clearing the flag makes a second call harmless and sends any later text to the built-in
    /// font. Call it while the window is still open, since unloading frees a GPU texture.
    /// </summary>
    public void Dispose()
    {
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _fontLoaded = false;
    }

    /// <summary>
    /// Render pixels per phone pixel. Layout constants in this class are phone pixels multiplied by
    /// this factor, called k: at 0.5 the 150-pixel banner is 75 render pixels tall.
    /// </summary>
    private static float Scale(int rw, int rh) => PhoneScreen.ScaleFor(rw, rh);

    // ---- input --------------------------------------------------------------------------------

    /// <summary>A full-screen ad or the rating dialog holds the screen: the game sees no finger meanwhile.</summary>
    public static bool Modal => MaxSdk.Showing is not null || ReviewManager.Dialog is not null;

    /// <summary>Takes what the overlay handles out of the pointer the game will see. Positions: render pixels, origin bottom left.</summary>
    public PointerSample Filter(PointerSample p, int rw, int rh)
    {
        // True for the first sample of a press only, so holding the finger down does not press a
        // button again.
        bool pressed = p.Down && !_wasDown;
        _wasDown = p.Down;
        var at = new Vector2(p.Position.X, rh - p.Position.Y);   // top-left origin, as drawn
        // What the game gets when the overlay keeps a press: the same position, but no finger.
        var released = p with { Down = false, Touches = 0 };
        // Read once, before Press can close the ad, so the sample that closes it is still treated
        // as the ad's.
        bool modal = Modal;
        // Capture ends with the sample that lifts the finger; that sample may go through, as it is
        // already up.
        if (!p.Down) _captured = false;
        if (modal)
        {
            // The whole press is the ad's: one that closes it must not reach the game once the ad is gone, where it
            // would land on whatever sits under the close button (the skip button, opening its prompt again).
            if (pressed)
            {
                _captured = true;
                Press(at, rw, rh);
            }
            // Follows the pointer whether or not it is down, so a hovering mouse lights the stars
            // too. It comes after Press, and is skipped if the press has just answered the dialog.
            if (ReviewManager.Dialog is not null) _hoverStar = StarAt(at, rw, rh);
            return released;
        }
        // Nothing full-screen is up, so a question left from an ad that ended some other way must
        // not greet the next one.
        _confirmEarlyClose = false;
        // Only a press that starts on the strip is captured. A drag begun in the game stays the
        // game's when it wanders over the banner.
        if (pressed && BannerRect(rw, rh) is { } b && Raylib.CheckCollisionPointRec(at, b))
        {
            _captured = true;
            // The whole strip swallows the press, but only its button opens the page.
            if (BannerOpenRect(rw, rh) is { } open && Raylib.CheckCollisionPointRec(at, open)) OpenAdvertiser("banner");
        }
        // Example for a close button held over three samples: the first closes the ad and returns
        // from the modal branch; in the second no ad is up, but _captured still hides the finger;
        // the third is the lift, which clears _captured and passes through.
        return _captured ? released : p;
    }

    /// <summary>
    /// Handles one new press, at a top-left position, and does at most one thing with it. The
    /// dialog comes before the ad because Draw paints it on top; within the ad, the early-close
    /// question comes before the close button.
    /// </summary>
    private void Press(Vector2 at, int rw, int rh)
    {
        if (ReviewManager.Dialog is not null)
        {
            // Stars answer with 1 to 5 and "Not now" with 0. A press anywhere else leaves the
            // dialog open.
            int star = StarAt(at, rw, rh);
            if (star > 0) ReviewManager.Answer(star);
            else if (Raylib.CheckCollisionPointRec(at, NotNowRect(rw, rh))) ReviewManager.Answer(0);
            return;
        }
        if (MaxSdk.Showing is not { } ad) return;
        // A press that misses both buttons changes nothing: the question stays and the ad remains
        // paused.
        if (_confirmEarlyClose)
        {
            var (close, keep) = ConfirmButtons(rw, rh);
            if (Raylib.CheckCollisionPointRec(at, close))
            {
                _confirmEarlyClose = false;
                MaxSdk.CloseFullscreenAd();
            }
            else if (Raylib.CheckCollisionPointRec(at, keep))
            {
                _confirmEarlyClose = false;
                ad.Paused = false;
            }
            return;
        }
        if (Raylib.CheckCollisionPointRec(at, CloseRect(rw, rh)))
        {
            // Too early to close: the press is dropped here, so tapping the countdown does not
            // count as a click on the ad.
            if (!ad.CanClose) return;
            // Closing now would lose the reward, so ask first and stop the ad's clock meanwhile.
            // An interstitial, or an ad whose reward is earned, skips this and closes at once.
            if (ad.IsRewarded && !ad.RewardEarned)
            {
                _confirmEarlyClose = true;
                ad.Paused = true;
                return;
            }
            MaxSdk.CloseFullscreenAd();
            return;
        }
        // Everything outside the close square is a click on the advert, not just the drawn
        // "Install now" button.
        MaxSdk.ClickFullscreenAd();
    }

    // ---- layout -------------------------------------------------------------------------------

    internal static Rectangle CloseRect(int rw, int rh)
    {
        // A 120-pixel square, 40 from the right edge and 60 from the top. With k = 0.5 and rw =
        // 540 it is 60 wide at x = 460, y = 30. The circle drawn in it is smaller than the area
        // that reacts.
        float k = Scale(rw, rh), s = 120 * k;
        return new Rectangle(rw - s - 40 * k, 60 * k, s, s);
    }

    /// <summary>
    /// The buttons lie either side of the screen's centre line with a gap of 40 between them. They
    /// are placed from the screen, not from the box DrawConfirm paints, so a change to one must be
    /// checked against the other.
    /// </summary>
    internal static (Rectangle Close, Rectangle Keep) ConfirmButtons(int rw, int rh)
    {
        float k = Scale(rw, rh), w = 340 * k, h = 130 * k, y = rh / 2f + 80 * k;
        return (new Rectangle(rw / 2f - w - 20 * k, y, w, h), new Rectangle(rw / 2f + 20 * k, y, w, h));
    }

    private static Rectangle DialogRect(int rw, int rh)
    {
        // On a narrow window the width gives way to keep 20 render pixels free on each side; the
        // height does not shrink. Stars and "Not now" are laid out from this rectangle and move
        // with it.
        float k = Scale(rw, rh), w = MathF.Min(920 * k, rw - 40), h = 700 * k;
        return new Rectangle((rw - w) / 2, (rh - h) / 2, w, h);
    }

    internal static Rectangle StarRect(int i, int rw, int rh)
    {
        // Index i runs from 0 to 4. The row is 5 × 130 + 4 × 20 = 730 phone pixels wide and
        // centred, leaving 95 on each side of a full 920-wide dialog.
        var d = DialogRect(rw, rh);
        float k = Scale(rw, rh), s = 130 * k, gap = 20 * k;
        float x0 = d.X + (d.Width - (5 * s + 4 * gap)) / 2;
        return new Rectangle(x0 + i * (s + gap), d.Y + 300 * k, s, s);
    }

    /// <summary>
    /// Turns the zero-based star index into a rating of 1 to 5. The gaps between stars, like
    /// everything outside them, give 0.
    /// </summary>
    private static int StarAt(Vector2 at, int rw, int rh)
    {
        for (int i = 0; i < 5; i++)
            if (Raylib.CheckCollisionPointRec(at, StarRect(i, rw, rh))) return i + 1;
        return 0;
    }

    internal static Rectangle NotNowRect(int rw, int rh)
    {
        // Starts 170 above the dialog's lower edge and is 120 tall, so 50 remain below it.
        var d = DialogRect(rw, rh);
        float k = Scale(rw, rh);
        return new Rectangle(d.X + d.Width / 2 - 200 * k, d.Y + d.Height - 170 * k, 400 * k, 120 * k);
    }

    /// <summary>The banner's strip in render pixels (top-left origin), or null while none shows.</summary>
    public static Rectangle? BannerRect(int rw, int rh)
    {
        // A banner that is visible but has no creative counts as not showing, for drawing and
        // input alike.
        if (MaxSdk.Banner is not { Visible: true, Creative: not null } b) return null;
        float k = Scale(rw, rh), h = BannerHeight * k;
        bool top = b.Position is BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight;
        // Any position other than the three top ones puts the strip at the bottom, and it spans
        // the full width whatever the position's horizontal part.
        return new Rectangle(0, top ? 0 : rh - h, rw, h);
    }

    /// <summary>The banner's "Open" button (top-left origin), or null while no banner shows or its creative links nowhere.</summary>
    internal static Rectangle? BannerOpenRect(int rw, int rh)
    {
        // Built on the strip, so it follows the banner to the top or bottom. The button is 80 tall
        // with 35 above and below, which fills the strip's 150.
        if (BannerRect(rw, rh) is not { } r || Vendors.Settings.ClickUrl is null) return null;
        float k = Scale(rw, rh);
        return new Rectangle(r.X + r.Width - 250 * k, r.Y + 35 * k, 220 * k, 80 * k);
    }

    /// <summary>The advertiser's page of a test creative, through the safe opener, logged as the audio-ad logo's tap is.</summary>
    private static void OpenAdvertiser(string what)
    {
        if (Vendors.Settings.ClickUrl is not { } url) return;
        bool opened = UrlOpener.Open(url);
        Log.Info($"{what} ad tapped: {(opened ? "opened" : "refused")} {url}");
    }

    /// <summary>Keeps the game's interface clear of the banner: its canvases fit the screen above (or below) the strip.</summary>
    public static void KeepClear(ScreenInfo screen)
    {
        // The same test as in BannerRect; the two must agree, or space would be reserved for a
        // strip that is not drawn.
        bool shown = MaxSdk.Banner is { Visible: true, Creative: not null };
        bool top = MaxSdk.Banner?.Position is BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight;
        // Screen pixels are phone pixels, the unit of the banner's height.
        screen.InsetBottom = shown && !top ? BannerHeight : 0f;
        // Both insets are written on every call, so a banner that hides or changes edge gives its
        // old space back.
        screen.InsetTop = shown && top ? BannerHeight : 0f;
    }

    // ---- drawing ------------------------------------------------------------------------------

    public void Draw(World world, int rw, int rh)
    {
        // The countdown runs only while a folder is waiting. The folder is cleared before the
        // load, so a failed load is not tried again each frame.
        if (_contentDir is { } dir && --_framesBeforeLoad <= 0)
        {
            _contentDir = null;
            LoadNow(dir);
        }
        float t = (float)world.unscaledTime;
        // Later calls cover earlier ones: previews, billboard, logo and banner lie under a
        // full-screen ad, and the dialog lies above everything. Press tests in the matching order.
        DrawPreviews(world, rw, rh);
        DrawBillboard(world, rw, rh, t);
        DrawAudioLogo(rw, rh);
        DrawBanner(rw, rh);
        if (MaxSdk.Showing is { } ad) DrawFullscreen(ad, rw, rh, t);
        if (ReviewManager.Dialog is not null) DrawReview(rw, rh);
    }

    /// <summary>
    /// The align value is the share of the text's width that lies left of x: 0 starts at x, 0.5
    /// centres on it. Text 200 wide at x = 500 with 0.5 starts at 400. The y value is the top of
    /// the text.
    /// </summary>
    private void Text(string s, float x, float y, float size, RlColor c, float align = 0f)
    {
        if (_fontLoaded)
        {
            var m = Raylib.MeasureTextEx(_font, s, size, 0);
            Raylib.DrawTextEx(_font, s, new Vector2(x - m.X * align, y), size, 0, c);
        }
        else
        {
            int w = Raylib.MeasureText(s, (int)size);
            Raylib.DrawText(s, (int)(x - w * align), (int)y, (int)size, c);
        }
    }

    /// <summary>
    /// The built-in font takes whole sizes, so a size below 1 would be cut to 0; it is held at 1 or
    /// more.
    /// </summary>
    private float Measure(string s, float size) =>
        _fontLoaded ? Raylib.MeasureTextEx(_font, s, size, 0).X : Raylib.MeasureText(s, Math.Max(1, (int)size));

    /// <summary>
    /// Gives a name the same colour in every run, which string.GetHashCode would not, as .NET
    /// varies it per process. The low 16 bits of the hash are spread over 360 degrees: "AB" hashes
    /// to 65 × 31 + 66 = 2081, a hue of about 11.4. The mask also keeps a hash that has overflowed
    /// to a negative number in range.
    /// </summary>
    private static RlColor Hue(string seed, float light = 0.6f)
    {
        int h = 0;
        foreach (char ch in seed) h = h * 31 + ch;
        float hue = (h & 0xffff) / 65535f * 360f;
        var c = Raylib.ColorFromHSV(hue, 0.55f, light + 0.3f);
        return c;
    }

    private void DrawFullscreen(FullscreenAd ad, int rw, int rh, float t)
    {
        float k = Scale(rw, rh);
        var bg = Hue(ad.Info.NetworkName, 0.45f);
        Raylib.DrawRectangleGradientV(0, 0, rw, rh, bg, new RlColor(20, 22, 34, 255));
        // A toy advert: bouncing shapes over the advertiser's colour.
        for (int i = 0; i < 7; i++)
        {
            // Each circle has its own speed and starting phase, so they do not move in step.
            // Centres stay within 15 to 85 percent of the width and 30 to 65 percent of the
            // height.
            float phase = t * (0.6f + i * 0.13f) + i;
            var c = new Vector2(rw * (0.15f + 0.7f * (0.5f + 0.5f * MathF.Sin(phase * 1.3f))), rh * (0.3f + 0.35f * (0.5f + 0.5f * MathF.Cos(phase))));
            Raylib.DrawCircleV(c, (60 + 25 * i) * k, new RlColor(255, 255, 255, 28 + 6 * i));
        }
        var card = new Rectangle(60 * k, rh * 0.56f, rw - 120 * k, 420 * k);
        Raylib.DrawRectangleRounded(card, 0.2f, 8, White);
        Text(ad.IsRewarded ? "Rewarded video" : "Interstitial", card.X + 50 * k, card.Y + 40 * k, 56 * k, Ink);
        Text("Served by " + ad.Info.NetworkName, card.X + 50 * k, card.Y + 120 * k, 44 * k, new RlColor(90, 94, 120, 255));
        var cta = new Rectangle(card.X + 50 * k, card.Y + card.Height - 150 * k, card.Width - 100 * k, 110 * k);
        Raylib.DrawRectangleRounded(cta, 0.5f, 8, Accent);
        Text("Install now", cta.X + cta.Width / 2, cta.Y + 24 * k, 56 * k, White, 0.5f);

        // The test-ad label, never mistaken for the game.
        var badge = new Rectangle(40 * k, 70 * k, 330 * k, 100 * k);
        Raylib.DrawRectangleRounded(badge, 0.4f, 8, new RlColor(255, 213, 79, 255));
        Text("TEST AD", badge.X + badge.Width / 2, badge.Y + 20 * k, 60 * k, Ink, 0.5f);

        var close = CloseRect(rw, rh);
        var centre = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        Raylib.DrawCircleV(centre, close.Width / 2, new RlColor(0, 0, 0, 150));
        if (ad.CanClose)
        {
            float a = close.Width * 0.22f;
            Raylib.DrawLineEx(centre - new Vector2(a, a), centre + new Vector2(a, a), 8 * k, White);
            Raylib.DrawLineEx(centre + new Vector2(-a, a), centre + new Vector2(a, -a), 8 * k, White);
        }
        else
        {
            // Rounded up, so 4.2 seconds left reads 5, and 0 does not appear before the full
            // length has played.
            int left = (int)Math.Ceiling(ad.Length - ad.Played);
            Text(left.ToString(System.Globalization.CultureInfo.InvariantCulture), centre.X, centre.Y - 34 * k, 68 * k, White, 0.5f);
            // The ring starts at the top (-90 degrees) and grows clockwise: a quarter played ends
            // it at 0 degrees, on the right.
            float done = (float)(ad.Played / ad.Length);
            Raylib.DrawRing(centre, close.Width / 2 - 6 * k, close.Width / 2, -90, -90 + 360 * done, 48, White);
        }

        if (ad.IsRewarded)
        {
            var bar = new Rectangle(60 * k, rh - 140 * k, rw - 120 * k, 28 * k);
            Raylib.DrawRectangleRounded(bar, 1f, 8, new RlColor(255, 255, 255, 60));
            // Clamped so the bar cannot outgrow its track if Played passes Length.
            float f = (float)Math.Clamp(ad.Played / ad.Length, 0, 1);
            if (f > 0) Raylib.DrawRectangleRounded(bar with { Width = bar.Width * f }, 1f, 8, Calm);
            string label = ad.RewardEarned ? "Reward earned: close the ad to skip the stage"
                : $"Reward in {Math.Ceiling(ad.Length - ad.Played):0} s";
            Text(label, rw / 2f, bar.Y - 70 * k, 44 * k, White, 0.5f);
            // Painted last, so its dimming covers the bar and label too. Only rewarded ads can
            // raise the question, hence its place in this branch.
            if (_confirmEarlyClose) DrawConfirm(rw, rh, k);
        }
    }

    private void DrawConfirm(int rw, int rh, float k)
    {
        Raylib.DrawRectangle(0, 0, rw, rh, new RlColor(0, 0, 0, 150));
        // Reaches from 240 above the screen's middle to 260 below it. The buttons from
        // ConfirmButtons occupy 80 to 210 below the middle, so they fall inside with 50 to spare.
        var box = new Rectangle(rw / 2f - 420 * k, rh / 2f - 240 * k, 840 * k, 500 * k);
        Raylib.DrawRectangleRounded(box, 0.15f, 8, White);
        Text("Close early, no reward?", rw / 2f, box.Y + 70 * k, 58 * k, Ink, 0.5f);
        Text("Watch to the end to skip the stage.", rw / 2f, box.Y + 160 * k, 42 * k, new RlColor(90, 94, 120, 255), 0.5f);
        var (close, keep) = ConfirmButtons(rw, rh);
        Raylib.DrawRectangleRounded(close, 0.5f, 8, new RlColor(230, 232, 240, 255));
        Text("Close", close.X + close.Width / 2, close.Y + 32 * k, 52 * k, Ink, 0.5f);
        Raylib.DrawRectangleRounded(keep, 0.5f, 8, Accent);
        Text("Keep watching", keep.X + keep.Width / 2, keep.Y + 34 * k, 46 * k, White, 0.5f);
    }

    private void DrawBanner(int rw, int rh)
    {
        if (BannerRect(rw, rh) is not { } r || MaxSdk.Banner?.Creative is not { } c) return;
        float k = Scale(rw, rh);
        Raylib.DrawRectangleRec(r, White);
        // At a small scale 2 * k would truncate to 0 and the dividing line would vanish, so it is
        // at least one pixel.
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, Math.Max(1, (int)(2 * k)), new RlColor(0, 0, 0, 40));
        var icon = new Rectangle(r.X + 30 * k, r.Y + 25 * k, 100 * k, 100 * k);
        Raylib.DrawRectangleRounded(icon, 0.3f, 6, Hue(c.NetworkName));
        var badge = new Rectangle(icon.X + icon.Width + 24 * k, r.Y + 22 * k, 86 * k, 40 * k);
        Raylib.DrawRectangleRounded(badge, 0.4f, 6, new RlColor(255, 213, 79, 255));
        Text("AD", badge.X + badge.Width / 2, badge.Y + 4 * k, 32 * k, Ink, 0.5f);
        Text("Test banner", badge.X + badge.Width + 18 * k, r.Y + 20 * k, 44 * k, Ink);
        Text(c.NetworkName, icon.X + icon.Width + 24 * k, r.Y + 78 * k, 36 * k, new RlColor(90, 94, 120, 255));
        // Without a page to open, the strip is drawn without its button.
        if (BannerOpenRect(rw, rh) is not { } cta) return;
        Raylib.DrawRectangleRounded(cta with { Y = cta.Y + 6 * k }, 0.5f, 6, new RlColor(0, 0, 0, 40));
        Raylib.DrawRectangleRounded(cta, 0.5f, 6, Accent);
        Text("Open", cta.X + cta.Width / 2, cta.Y + 16 * k, 44 * k, White, 0.5f);
    }

    /// <summary>
    /// The audio-ad logo placed by screen position (the SDK's legacy placement), only while an audio ad plays. A logo
    /// tied to an interface element is drawn by the interface itself, under the prompts.
    /// </summary>
    private void DrawAudioLogo(int rw, int rh)
    {
        if (PlayOnSDK.Units.Count == 0) return;
        var unit = PlayOnSDK.Units[0];
        // Leaves unless the first unit is alive, playing, not linked to an interface element and
        // has a screen placement.
        if (unit.Disposed || unit.Playing is not double played || unit.LinkedLogo is not null || unit.ScreenLogo is not { } s) return;
        float k = Scale(rw, rh), size = s.Size * k * 2;
        // X and Y place the logo's top-left corner, measured from the top left of the screen; half
        // the size is added to reach the centre.
        var centre = new Vector2(s.X * k + size / 2, s.Y * k + size / 2);
        float radius = size / 2;
        Raylib.DrawCircleV(centre, radius, new RlColor(26, 28, 43, 184));
        // All parts of the speaker glyph are measured in fifths of the radius, so it scales with
        // the logo.
        float u = radius / 5;
        var glyph = White;
        Raylib.DrawRectangleRec(new Rectangle(centre.X - 2.2f * u, centre.Y - 0.8f * u, 1.2f * u, 1.6f * u), glyph);
        // The speaker's cone is a four-sided shape split into two triangles. Their points go
        // counter-clockwise on screen; raylib culls the other direction.
        Raylib.DrawTriangle(centre + new Vector2(-1.2f * u, -0.8f * u), centre + new Vector2(-1.2f * u, 0.8f * u), centre + new Vector2(0.4f * u, 2f * u), glyph);
        Raylib.DrawTriangle(centre + new Vector2(-1.2f * u, -0.8f * u), centre + new Vector2(0.4f * u, 2f * u), centre + new Vector2(0.4f * u, -2f * u), glyph);
        if (PlayOnSDK.Muted)
        {
            Raylib.DrawLineEx(centre + new Vector2(0.9f * u, -0.9f * u), centre + new Vector2(2.3f * u, 0.9f * u), 0.4f * u, glyph);
            Raylib.DrawLineEx(centre + new Vector2(0.9f * u, 0.9f * u), centre + new Vector2(2.3f * u, -0.9f * u), 0.4f * u, glyph);
        }
        else
            for (int i = 1; i <= 2; i++)
                Raylib.DrawRing(centre + new Vector2(0.4f * u, 0), i * 1.1f * u, i * 1.1f * u + 0.35f * u, -50, 50, 16, glyph);
        // Progress ring, clockwise from the top: half played ends it at 90 degrees, the bottom.
        Raylib.DrawRing(centre, radius - 4 * k, radius, -90, -90 + 360 * (float)(played / AudioLogoAd.PlaySeconds), 48, Calm);
    }

    /// <summary>
    /// The scene _billboard was worked out for. A null board is remembered as well, so a scene
    /// without a spot is not searched every frame.
    /// </summary>
    private Scene? _billboardScene;
    private Vector3[]? _billboard;

    private void DrawBillboard(World world, int rw, int rh, float t)
    {
        if (!AdvertySDK.IsActive || AdvertySDK.Campaign is not { } campaign) return;
        var cam = AdvertySettings.MainCamera;
        // The configured camera is used only while it is live and active; Live is tested first
        // because the second test dereferences it.
        if (!EngineObject.Live(cam) || !cam!.gameObject.activeInHierarchy) cam = Camera.main;
        if (cam is null) return;
        // Reached only once a camera exists, so a scene that has none yet is not marked as done.
        if (!ReferenceEquals(_billboardScene, world.ActiveScene))
        {
            _billboardScene = world.ActiveScene;
            _billboard = PlaceBillboard(cam);
        }
        if (_billboard is null) return;
        Span<Vector2> p = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var v = cam.WorldToViewportPoint(_billboard[i]);
            // A corner behind the camera or almost at it has no usable projection, so the whole
            // board is skipped for this frame.
            if (v.Z <= 0.05f) return;
            p[i] = OnScreen(cam, v, rw, rh);
        }
        // A framed poster on the wall's face.
        Quad(p[0], p[1], p[2], p[3], new RlColor(40, 42, 56, 255));
        var inset = new Vector2[4];
        var mid = (p[0] + p[1] + p[2] + p[3]) / 4;
        // Pulls each corner 8 percent towards the middle, which leaves the darker quad showing as
        // a frame.
        for (int i = 0; i < 4; i++) inset[i] = mid + (p[i] - mid) * 0.92f;
        Quad(inset[0], inset[1], inset[2], inset[3], Hue(campaign, 0.55f));
        // Height is taken along the left edge and width along the bottom one. The text size is the
        // smaller of 30 percent of the height and the size at which the name fills 85 percent of
        // the width: with h = 200, w = 300 and a name 10 wide at size 1, that is min(60, 25.5) =
        // 25.5.
        float h = Vector2.Distance(p[0], p[3]), w = Vector2.Distance(p[0], p[1]);
        float size = MathF.Min(h * 0.3f, w * 0.85f / MathF.Max(1f, Measure(campaign, 1f)));
        Text(campaign, mid.X, mid.Y - size * 0.9f, size, White, 0.5f);
        Text("AD", mid.X, mid.Y + size * 0.25f, size * 0.8f, new RlColor(255, 255, 255, 210), 0.5f);
    }

    /// <summary>A viewport point in render pixels (top-left origin), in the band the view is drawn into.</summary>
    private static Vector2 OnScreen(Camera cam, Vector3 viewport, int rw, int rh)
    {
        // The screen point counts y upwards in screen pixels, so it is scaled to render pixels and
        // then flipped. With a screen height of 2400, rh = 1200 and s.Y = 600, the result is 1200
        // - 300 = 900. The Max avoids dividing by a zero height.
        var s = cam.ViewportToScreenPoint(viewport);
        float k = rh / (float)Math.Max(1, World.Current.Screen.Height);
        return new Vector2(viewport.X * rw, rh - s.Y * k);
    }

    /// <summary>Bottom-left, bottom-right, top-right, top-left corners on screen.</summary>
    private static void Quad(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, RlColor c)
    {
        // Raylib wants counter-clockwise triangles on screen; draw both windings so the facing never matters.
        Raylib.DrawTriangle(bl, br, tr, c);
        Raylib.DrawTriangle(bl, tr, br, c);
        Raylib.DrawTriangle(bl, tr, tl, c);
        Raylib.DrawTriangle(bl, tl, tr, c);
    }

    /// <summary>The board's corners on the wall face the stage chose for it (see <see cref="AdBillboard"/>), or null when it has none.</summary>
    internal static Vector3[]? PlaceBillboard(Camera cam)
    {
        _ = cam;   // the spot is the stage's, whatever the camera's view
        return GameObject.Find(AdBillboard.ObjectName) is { } spot ? AdBillboard.Corners(spot.transform.position) : null;
    }

    private Scene? _previewScene;
    private CPButton[] _previews = [];

    private void DrawPreviews(World world, int rw, int rh)
    {
        // The buttons are placed with the scene: looked up once per scene.
        if (!ReferenceEquals(_previewScene, world.ActiveScene))
        {
            _previewScene = world.ActiveScene;
            // Inactive buttons are included because the list is not rebuilt when one is switched
            // on later in the scene.
            _previews = GameObject.FindObjectsOfType<CPButton>(includeInactive: true);
        }
        var buttons = _previews;
        float ws = world.Screen.WindowScale;
        foreach (var b in buttons)
        {
            // The cached list can hold buttons since destroyed or hidden, so each is tested every
            // frame. It must also have a playing video and an index that still lies inside its
            // list.
            if (!EngineObject.Live(b) || !b.isActiveAndEnabled || b._vp is not { isPlaying: true } vp || b._videoList is not { count: > 0 } list || b._mediaIndex >= list.count) continue;
            var r = ((RectTransform)b.transform).GetScreenRect();
            // Drawn over the interface, so it must give way to a prompt or card dimmed in on top of its button.
            if (!Uncovered(world, b, r.center)) continue;
            // From a bottom-left origin in screen pixels to a top-left one in render pixels. With
            // ws = 0.5, rh = 1200, y = 200 and height 400, the box starts at 1200 - 300 = 900 and
            // is 200 tall.
            var box = new Rectangle(r.x * ws, rh - (r.y + r.height) * ws, r.width * ws, r.height * ws);
            var entry = list[b._mediaIndex];
            float k = Scale(rw, rh), pad = 14 * k;
            // Leaves 96 phone pixels free at the bottom for the two lines of text, which start 92
            // and 50 above the lower edge.
            var screen = new Rectangle(box.X + pad, box.Y + pad, box.Width - 2 * pad, box.Height - 110 * k);
            var c = Hue(entry.name, 0.5f);
            Raylib.DrawRectangleRounded(screen, 0.12f, 6, c);
            float vt = (float)vp.time;
            // The moving circles cross the picture's edges and are clipped to it. The mode must
            // end before the play mark and the captions, as the captions lie outside the clipped
            // area.
            Raylib.BeginScissorMode((int)screen.X, (int)screen.Y, (int)screen.Width, (int)screen.Height);
            for (int i = 0; i < 4; i++)
            {
                // The remainder wraps each circle from 40 beyond the right edge back to 40 before
                // the left one. The largest radius is 36, so the jump happens out of sight.
                float x = screen.X + ((vt * 90 * k + i * screen.Width / 3) % (screen.Width + 80 * k)) - 40 * k;
                float y = screen.Y + screen.Height * (0.3f + 0.15f * i) + MathF.Sin(vt * 3 + i) * 12 * k;
                Raylib.DrawCircleV(new Vector2(x, y), (18 + 6 * i) * k, new RlColor(255, 255, 255, 120 + 30 * i));
            }
            Raylib.EndScissorMode();
            var play = new Vector2(screen.X + screen.Width - 34 * k, screen.Y + 34 * k);
            Raylib.DrawCircleV(play, 22 * k, new RlColor(0, 0, 0, 120));
            Raylib.DrawTriangle(play + new Vector2(-7 * k, -11 * k), play + new Vector2(-7 * k, 11 * k), play + new Vector2(12 * k, 0), White);
            Text(entry.name, box.X + box.Width / 2, box.Y + box.Height - 92 * k, 38 * k, Ink, 0.5f);
            Text("Play free", box.X + box.Width / 2, box.Y + box.Height - 50 * k, 32 * k, Accent, 0.5f);
        }
    }

    /// <summary>
    /// Tests a single point. Nothing hit there, or a hit inside the button's own hierarchy, counts
    /// as uncovered; a prompt over just a corner of the button goes unnoticed.
    /// </summary>
    private static bool Uncovered(World world, CPButton b, Vector2 at)
    {
        var top = world.UI.RaycastTop(at);
        return top is null || top.transform.IsChildOf(b.transform);
    }

    private void DrawReview(int rw, int rh)
    {
        float k = Scale(rw, rh);
        Raylib.DrawRectangle(0, 0, rw, rh, new RlColor(0, 0, 0, 140));
        var box = DialogRect(rw, rh);
        Raylib.DrawRectangleRounded(box, 0.08f, 8, White);
        var icon = new Rectangle(box.X + 50 * k, box.Y + 50 * k, 120 * k, 120 * k);
        Raylib.DrawRectangleRounded(icon, 0.25f, 6, Calm);
        Text("H", icon.X + icon.Width / 2, icon.Y + 18 * k, 84 * k, White, 0.5f);
        Text("Enjoying Hushwick?", icon.X + icon.Width + 36 * k, box.Y + 58 * k, 56 * k, Ink);
        Text("Tap a star to rate it on Google Play.", icon.X + icon.Width + 36 * k, box.Y + 128 * k, 38 * k, new RlColor(90, 94, 120, 255));
        for (int i = 0; i < 5; i++)
        {
            var r = StarRect(i, rw, rh);
            // Star indexes start at 0, so a _hoverStar of 3 lights stars 0, 1 and 2.
            DrawStar(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2, i < _hoverStar ? new RlColor(255, 193, 7, 255) : new RlColor(205, 208, 220, 255));
        }
        var notNow = NotNowRect(rw, rh);
        Text("Not now", notNow.X + notNow.Width / 2, notNow.Y + 30 * k, 52 * k, new RlColor(26, 115, 232, 255), 0.5f);
    }

    private static void DrawStar(Vector2 c, float r, RlColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting straight up because y grows downwards. Even
            // ones lie on the outer radius and odd ones at 45 percent of it, which gives five
            // tips.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        for (int i = 0; i < 10; i++)
        {
            var a = pts[i];
            // The remainder joins the last point to the first and closes the outline.
            var b = pts[(i + 1) % 10];
            // A fan of triangles around the centre, each drawn in both windings so that culling
            // cannot drop it.
            Raylib.DrawTriangle(c, b, a, color);
            Raylib.DrawTriangle(c, a, b, color);
        }
    }
}
