/*
 * Builds the scene objects that show a house ad, in two forms: a banner strip and a full-screen
 * card. Banner and FullScreen create their objects through Widget, Fill and Label, and both draw
 * the car with DrawCar, the card by way of DrawScene. Positions are anchors from 0 to 1 plus
 * offsets, with y growing downwards from the top edge. For a rewarded ad, a WatchView made from
 * the object FullScreen returned finds the progress bar and label by name, and Show then moves the
 * countdown on.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Headless.Platform.HouseAds;

/// <summary>
/// The house ads as widgets: a banner strip on a screen edge, and a full-screen card with its
/// picture, a close button, an "Ad" (or "Test ad") badge and, for rewarded ads, the watch's
/// countdown. Everything is made of ordinary scene objects, so scripts can see and press them.
/// </summary>
static class HouseAdViews
{
    static readonly Color Ink = Hex("#1b2330");
    static readonly Color Paper = Hex("#f7f3e8");
    static readonly Color Muted = Hex("#c9d2dc");
    static readonly Color TestYellow = Hex("#f2b632");

    /// <summary>
    /// FullScreen gives these names to its objects, and WatchView looks the last two up again, so
    /// both sides must use the same constants. Scripts address the objects by path too, which makes
    /// a rename visible to them.
    /// </summary>
    public const string CloseName = "Close";
    public const string RewardLabelName = "RewardLabel";
    public const string ProgressName = "Progress";

    public const string EarlyCloseName = "EarlyClose";
    public const string EarlyCloseText = "Closed early: the reward needs the whole ad.";

    /// <summary>A banner of the given size, in the middle of the unit's menu edge, off until shown.</summary>
    public static SceneObject Banner(World world, SceneObject parent, string name, AdUnit unit, HouseAd ad, bool test)
    {
        var (w, h) = (unit.Size.X, unit.Size.Y);
        // The rect starts empty because PlaceBanner, called next, sets both its anchors and its
        // offsets.
        var root = Widget(world, name, parent, default, default, default, default);
        PlaceBanner(root, unit, unit.Edge);
        root.SetActive(false);
        Fill(root, Ink, 6);
        // A 6-wide accent stripe down the left edge, over the strip's full height.
        Fill(Widget(world, "Accent", root, new(0, 0), new(0, 1), new(0, 0), new(6, 0)), ad.Accent, 3);
        // The car, drawn to the strip's height.
        var icon = Widget(world, "Icon", root, new(0, 0), new(0, 1), new(12, 4), new(12 + h * 1.5f, -4));
        // The box size repeats the icon's offsets: 1.5h wide, and h - 8 high after the 4 taken off
        // at top and bottom. Change both together or the car no longer fits its box.
        DrawCar(world, icon, ad.Car, h * 1.5f, h - 8, groundFromBottom: 2);
        // Text starts 8 past the icon's right edge at 12 + 1.5h; for h = 50 the icon ends at 87
        // and text begins at 95. The -54 on the labels' right side keeps them clear of the badge,
        // which starts at -50.
        float textLeft = 20 + h * 1.5f;
        Label(world, "Headline", root, new(0, 0), new(1, 0.42f), new(textLeft, 2), new(-54, 0), ad.Headline.ToUpperInvariant(), h * 0.24f, ad.Accent, TextAlign.Left);
        Label(world, "Title", root, new(0, 0.42f), new(1, 1), new(textLeft, 0), new(-54, -3), ad.Title, h * 0.32f, Paper, TextAlign.Left);
        Badge(world, root, new(1, 0.5f), new(-50, -10), new(-6, 10), test, h * 0.22f);
        return root;
    }

    /// <summary>Moves a banner to the middle of the given edge.</summary>
    public static void PlaceBanner(SceneObject banner, AdUnit unit, BannerEdge edge)
    {
        var (w, h) = (unit.Size.X, unit.Size.Y);
        bool top = edge == BannerEdge.Top;
        // The banner must already have a UiRect, as one made by Banner does; without it this fails
        // on null.
        var rect = banner.GetComponent<UiRect>()!;
        // Both anchors sit on one point, the middle of the edge, so the offsets alone give the
        // size. At the top they run from 0 down to h, at the bottom from -h up to 0, which keeps
        // the strip inside the parent either way.
        rect.AnchorMin = rect.AnchorMax = new(0.5f, top ? 0 : 1);
        rect.OffsetMin = new(-w / 2, top ? 0 : -h);
        rect.OffsetMax = new(w / 2, top ? h : 0);
    }

    /// <summary>
    /// The word left by a rewarded ad closed early: opaque, and in the place of the no-ad notice
    /// the garage puts up under the ad, so neither that notice nor what lies under it shows through.
    /// </summary>
    public static SceneObject EarlyClose(World world, SceneObject screen)
    {
        var root = Widget(world, EarlyCloseName, screen, new(0.5f, 1), new(0.5f, 1), new(-330, -140), new(330, -76));
        Fill(root, Hex("#7a4a00"), 14);
        Label(world, "Label", root, new(0, 0), new(1, 1), new(12, 0), new(-12, 0), EarlyCloseText, 24, Color.White, TextAlign.Center);
        return root;
    }

    /// <summary>The full-screen card; the close button presses <paramref name="dismiss"/>.</summary>
    public static SceneObject FullScreen(World world, SceneObject parent, HouseAd ad, bool test, bool rewarded, OperationBinding dismiss)
    {
        var root = Widget(world, "Ad", parent, new(0, 0), new(1, 1), new(0, 0), new(0, 0));
        Fill(root, Hex("#0b1017"));

        // A fixed 920 by 540 card in the middle of the screen. The sizes worked out further down
        // rest on these numbers.
        var card = Widget(world, "Card", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-460, -270), new(460, 270));
        Fill(card, Ink, 22);
        var header = Widget(world, "Header", card, new(0, 0), new(1, 0), new(0, 0), new(0, 64));
        Fill(header, ad.Accent, 22);
        Label(world, "Headline", header, new(0, 0), new(1, 1), new(28, 0), new(-28, 0), ad.Headline.ToUpperInvariant(), 26, Ink, TextAlign.Left);

        // The picture ends higher on a rewarded card to leave room for the track and the countdown
        // words below it.
        var art = Widget(world, "Picture", card, new(0, 0), new(0, 1), new(30, 94), new(430, rewarded ? -118 : -30));
        Fill(art, Hex("#a9d3f0"), 16);
        // Width and height restate the art's rect: 430 - 30 = 400 across, and 540 - 94 - 118 = 328
        // or 540 - 94 - 30 = 416 down. DrawScene cannot see the rect, so a change to the card or
        // the art must be carried over here.
        DrawScene(world, art, ad, 400, rewarded ? 328 : 416);

        Label(world, "Title", card, new(0, 0), new(1, 0), new(460, 104), new(-30, 212), ad.Title, 42, Paper, TextAlign.Left);
        Label(world, "Body", card, new(0, 0), new(1, 0), new(460, 220), new(-30, 360), ad.Body, 26, Muted, TextAlign.Left);

        if (!rewarded)
            Label(world, "Action", card, new(0, 1), new(1, 1), new(460, -90), new(-30, -40), ad.Action, 26, ad.Accent, TextAlign.Left);
        if (rewarded)
        {
            var track = Widget(world, "Track", card, new(0, 1), new(1, 1), new(30, -92), new(-30, -72));
            Fill(track, Hex("#0b1017"), 10);
            var bar = Widget(world, ProgressName, track, new(0, 0), new(1, 1), new(0, 0), new(0, 0));
            var fill = Fill(bar, ad.Accent, 10);
            // The bar's rect always spans the whole track; only FillAmount, from 0 to 1, decides
            // how much of it is drawn.
            fill.Fill = FillMethod.Horizontal;
            fill.FillAmount = 0;
            Label(world, RewardLabelName, card, new(0, 1), new(1, 1), new(30, -62), new(-30, -20), "", 26, Paper, TextAlign.Center);
        }

        Badge(world, root, new(0, 0), new(24, 24), new(150, 60), test, 22);
        // A 60 by 60 square whose corner of 30, half its side, makes it round. It hangs on the
        // root, not the card, so it stays in the screen's corner.
        var close = Widget(world, CloseName, root, new(1, 0), new(1, 0), new(-84, 20), new(-24, 80));
        Fill(close, Paper, 30);
        var button = close.AddComponent<Button>();
        button.OnClick.Add(dismiss);
        Label(world, "Label", close, new(0, 0), new(1, 1), new(0, 0), new(0, -4), "\u00d7", 44, Ink, TextAlign.Center);
        // The layer makes the card take the input: the script's click command asks ModalLayer
        // before pressing anything. It needs the button made above as its escape button.
        root.AddComponent(new ModalLayer { EscapeButton = button });
        return root;
    }

    /// <summary>A rewarded card's watch: its bar and its words, written only when they change.</summary>
    public sealed class WatchView(SceneObject view)
    {
        /// <summary>
        /// Paths start at the object FullScreen returned and repeat its "Card" and "Track" names.
        /// On a card without these objects both fields are null and Show skips them.
        /// </summary>
        readonly Image? _bar = view.Find($"Card/Track/{ProgressName}")?.GetComponent<Image>();
        readonly Text? _label = view.Find($"Card/{RewardLabelName}")?.GetComponent<Text>();
        /// <summary>
        /// -1 is a value Show never computes, so the first call always writes the label, even when
        /// the reward is already earned.
        /// </summary>
        int _shown = -1;

        public void Show(double watched, double length, bool earned)
        {
            // The bar is set on every call, and a length of zero or less counts as fully watched,
            // which avoids a division by zero.
            if (_bar != null) _bar.FillAmount = length > 0 ? (float)Math.Clamp(watched / length, 0, 1) : 1f;
            // Zero is kept for the earned state. With length 5 and watched 5 but the reward not
            // yet earned, SecondsLeft gives 0 and the label still reads 1 s.
            int left = earned ? 0 : Math.Max(1, SecondsLeft(watched, length));
            if (left == _shown || _label == null) return;
            _shown = left;
            _label.Value = earned ? "Reward earned! Close the ad to carry on." : $"Reward in {left} s";
        }
    }

    /// <summary>Whole seconds still to watch, counting the part-second begun.</summary>
    public static int SecondsLeft(double watched, double length) => (int)Math.Ceiling(Math.Max(0, length - watched) - 1e-9);

    // ---- the picture ----------------------------------------------------------------------

    static void DrawScene(World world, SceneObject art, HouseAd ad, float width, float height)
    {
        const float road = 72;
        var ground = Widget(world, "Road", art, new(0, 1), new(1, 1), new(0, -road), new(0, 0));
        Fill(ground, Hex("#4a5563"), 16);
        Fill(Widget(world, "Kerb", art, new(0, 1), new(1, 1), new(0, -road - 6), new(0, -road)), Hex("#c9d2dc"));

        // Alone, the car is 320 wide and centred, at 40 in a 400-wide picture. Otherwise it is 250
        // wide and ends at 274, leaving the right side for the props below.
        float carWidth = ad.Art == HouseArt.Car ? 320 : 250;
        float carLeft = ad.Art == HouseArt.Car ? (width - carWidth) / 2 : 24;
        // The box reaches 14 down into the road so the wheels stand on it, and the height given to
        // DrawCar adds the same 14.
        var car = Widget(world, "Car", art, new(0, 1), new(0, 1), new(carLeft, -height), new(carLeft + carWidth, -road + 14));
        DrawCar(world, car, ad.Car, carWidth, height - road + 14, groundFromBottom: 0);

        // HouseArt.Car has no case because the car and road are its whole picture.
        switch (ad.Art)
        {
            case HouseArt.School:
                for (int i = 0; i < 4; i++)
                    Fill(Widget(world, $"Stripe{i}", art, new(0, 1), new(0, 1), new(290 + i * 24, -40), new(304 + i * 24, -24)), Paper, 2);
                Fill(Widget(world, "Pole", art, new(0, 1), new(0, 1), new(352, -road - 100), new(360, -road)), Hex("#5c6773"));
                var head = Widget(world, "Lamp", art, new(0, 1), new(0, 1), new(334, -road - 230), new(378, -road - 100));
                Fill(head, Hex("#11161c"), 10);
                Color[] lamps = [Hex("#e8453c"), Hex("#5a4a1a"), Hex("#1d4a2c")];
                // Discs of 30 set 41 apart start at 8, 49 and 90, so the last ends at 120 inside
                // the 130-high lamp. The loop count must match the colours listed above.
                for (int i = 0; i < 3; i++)
                    Fill(Widget(world, $"Light{i}", head, new(0.5f, 0), new(0.5f, 0), new(-15, 8 + i * 41), new(15, 38 + i * 41)), lamps[i], 15);
                break;
            case HouseArt.Parking:
                var sign = Widget(world, "Sign", art, new(0, 1), new(0, 1), new(318, -road - 210), new(378, -road - 150));
                Fill(sign, Hex("#1f5fbf"), 8);
                Label(world, "P", sign, new(0, 0), new(1, 1), new(0, 0), new(0, 0), "P", 44, Paper, TextAlign.Center);
                Fill(Widget(world, "Pole", art, new(0, 1), new(0, 1), new(344, -road - 150), new(352, -road)), Hex("#5c6773"));
                // The two bay lines stand either side of the car, which spans 24 to 274 here.
                Fill(Widget(world, "LineA", art, new(0, 1), new(0, 1), new(12, -road + 8), new(18, -8)), Paper);
                Fill(Widget(world, "LineB", art, new(0, 1), new(0, 1), new(290, -road + 8), new(296, -8)), Paper);
                break;
            case HouseArt.PickDrop:
                var person = Widget(world, "Passenger", art, new(0, 1), new(0, 1), new(316, -road - 150), new(366, -road));
                Fill(Widget(world, "Head", person, new(0.5f, 0), new(0.5f, 0), new(-16, 0), new(16, 32)), Hex("#f0c9a0"), 16);
                // Head, coat and legs share a 150-high figure: the head ends at 32, the coat runs
                // from 38 to 116, and the legs take the last 34.
                Fill(Widget(world, "Coat", person, new(0, 0), new(1, 1), new(0, 38), new(0, -34)), ad.Accent, 14);
                Fill(Widget(world, "Legs", person, new(0.5f, 1), new(0.5f, 1), new(-14, -34), new(14, 0)), Hex("#27313c"), 4);
                break;
        }
    }

    /// <summary>A side view of the car, nose to the right, sitting on the bottom of a box of the given size.</summary>
    static void DrawCar(World world, SceneObject box, CarLook car, float width, float height, float groundFromBottom)
    {
        // The floors of 0.5 here and in the scale keep a car with zero sizes from dividing by
        // zero.
        float length = Math.Max(car.Length, 0.5f);
        float top = Math.Max(car.CabinTop, car.BodyTop);
        // The tighter fit wins, so the car keeps its proportions. A car 4 long and 1.5 high in a
        // 320 by 270 box gets min(80, 180) = 80, and is drawn 320 by 120.
        float scale = Math.Min(width / length, height / Math.Max(top, 0.5f));
        float left = (width - length * scale) / 2;
        // Positions along the car are measured from its middle, so -length / 2 lands on left and
        // the front end on the right.
        float X(float z) => left + (z + length / 2) * scale;
        float Y(float up) => -groundFromBottom - up * scale;   // from the box's bottom edge, upwards
        var bottomLeft = new Vector2(0, 1);

        // The cabin in the body's colour, with a front and a rear window either side of a pillar.
        var cabin = Widget(world, "Cabin", box, bottomLeft, bottomLeft, new(X(car.CabinRear), Y(car.CabinTop)), new(X(car.CabinFront), Y(car.BodyTop) + 2));
        // The cabin reaches 2 below the body's top edge in the same colour, so no gap shows
        // between them.
        Fill(cabin, car.Body, 0.12f * scale);
        // The floor of 2 keeps the frame and pillar visible on a small car: at scale 20 the inset
        // would be only 1.4.
        float inset = Math.Max(2, 0.07f * scale), pillar = Math.Max(2, 0.09f * scale);
        Fill(Widget(world, "RearWindow", cabin, new(0, 0), new(0.5f, 1), new(inset, inset), new(-pillar / 2, -inset / 2)), car.Cabin, 0.06f * scale);
        Fill(Widget(world, "FrontWindow", cabin, new(0.5f, 0), new(1, 1), new(pillar / 2, inset), new(-inset * 1.6f, -inset / 2)), car.Cabin, 0.06f * scale);
        Fill(Widget(world, "Body", box, bottomLeft, bottomLeft, new(X(-length / 2), Y(car.BodyTop)), new(X(length / 2), Y(car.BodyBottom))),
             car.Body, 0.12f * scale);
        float r = car.WheelRadius * scale;
        foreach (var (name, axle) in new[] { ("WheelRear", car.RearAxle), ("WheelFront", car.FrontAxle) })
        {
            // The wheel's box is 2r high with its bottom on the ground line, and the corner of r
            // makes it a circle.
            var wheel = Widget(world, name, box, bottomLeft, bottomLeft, new(X(axle) - r, Y(0) - 2 * r), new(X(axle) + r, Y(0)));
            Fill(wheel, car.Wheel, r);
            Fill(Widget(world, "Hub", wheel, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-r * 0.42f, -r * 0.42f), new(r * 0.42f, r * 0.42f)), Muted, r * 0.42f);
        }
    }

    // ---- widgets ----------------------------------------------------------------------------

    static void Badge(World world, SceneObject parent, Vector2 anchor, Vector2 min, Vector2 max, bool test, float size)
    {
        var badge = Widget(world, "Badge", parent, anchor, anchor, min, max);
        // Half the height as the corner gives rounded ends at any badge size.
        Fill(badge, test ? TestYellow : new Color(1, 1, 1, 0.18f), (max.Y - min.Y) / 2);
        Label(world, "Label", badge, new(0, 0), new(1, 1), new(0, 0), new(0, 0), test ? "Test ad" : "Ad", size, test ? Ink : Paper, TextAlign.Center);
    }

    /// <summary>
    /// Equal anchors give a fixed size around one point; differing ones stretch with the parent,
    /// and the offsets become margins. Anchors (0,0) to (1,1) with offsets (28,0) and (-28,0) leave
    /// 28 free on each side.
    /// </summary>
    static SceneObject Widget(World world, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent(new UiRect { AnchorMin = anchorMin, AnchorMax = anchorMax, OffsetMin = offsetMin, OffsetMax = offsetMax });
        return o;
    }

    /// <summary>
    /// Returns the image so a caller can adjust it further, as the progress bar does.
    /// </summary>
    static Image Fill(SceneObject o, Color colour, float corner = 0) => o.AddComponent(new Image { Color = colour, Corner = corner });

    static void Label(World world, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
                      string text, float size, Color colour, TextAlign align)
    {
        var o = Widget(world, name, parent, anchorMin, anchorMax, offsetMin, offsetMax);
        o.AddComponent(new Text { Value = text, FontSize = size, Color = colour, Align = align });
    }

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped colour shows up
    /// only on screen.
    /// </summary>
    static Color Hex(string text) => Color.TryParse(text, out var c) ? c : Color.White;
}
