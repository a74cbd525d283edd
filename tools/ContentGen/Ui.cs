/*
 * Builds two UI layouts, the race HUD and the settings window, as trees of named nodes and turns
 * each into JSON. The small helpers stack on one another: Rect and Stretch give the placement
 * fields, Box puts a placement on a new node, Image and Text add a graphic to a Box, and the
 * button helpers add a button to an Image. Hud and SettingsWindow nest the results, so a child's
 * position counts from its parent and not from the canvas. Each call builds a fresh tree; the
 * helpers share only constants.
 */
using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>UI layouts on the 1080 × 1920 portrait canvas (origin at the centre, y up).</summary>
static class Ui
{
    /// <summary>
    /// Both anchors are the same point, so w and h are the real size and x and y the offset from
    /// that point of the parent. With ax = ay = 1, the settings button's (-100, -110) is 100 left
    /// of and 110 below the top right corner.
    /// </summary>
    static (string, JsonNode?)[] Rect(float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f) =>
    [
        ("anchorMin", Node.Vec(ax, ay)), ("anchorMax", Node.Vec(ax, ay)),
        ("sizeDelta", Node.Vec(w, h)), ("anchoredPosition", Node.Vec(x, y)),
    ];

    /// <summary>
    /// The anchors are the parent's opposite corners and sizeDelta is zero, so the node takes its
    /// parent's size whatever that is.
    /// </summary>
    static (string, JsonNode?)[] Stretch() =>
    [
        ("anchorMin", Node.Vec(0, 0)), ("anchorMax", Node.Vec(1, 1)),
        ("sizeDelta", Node.Vec(0, 0)), ("anchoredPosition", Node.Vec(0, 0)),
    ];

    static Node Box(string name, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f) =>
        new Node(name).With("UIRect", Rect(x, y, w, h, ax, ay));

    /// <summary>
    /// Image type and colour are written only when asked for; otherwise the field is absent from
    /// the JSON and the component's own default holds.
    /// </summary>
    static Node Image(string name, string sprite, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f, bool sliced = false, string? color = null)
    {
        var fields = new List<(string, JsonNode?)> { ("sprite", Node.Sprite(sprite)) };
        if (sliced) fields.Add(("imageType", "Sliced"));
        if (color != null) fields.Add(("color", color));
        return Box(name, x, y, w, h, ax, ay).With("UIImage", fields.ToArray());
    }

    /// <summary>
    /// The raycast flag is always written: a full-size image that takes taps would keep them from
    /// what lies beneath, so the caller must choose.
    /// </summary>
    static Node StretchImage(string name, string sprite, string color, bool raycast) =>
        new Node(name).With("UIRect", Stretch())
            .With("UIImage", ("sprite", Node.Sprite(sprite)), ("color", color), ("raycastTarget", raycast));

    /// <summary>A dim behind a pop-up: it covers the whole window, bars included, and takes every tap there.</summary>
    static Node Backdrop(string name, string color) =>
        new Node(name).With("UIRect", Stretch())
            .With("UIImage", ("sprite", Node.Sprite("white")), ("color", color), ("raycastTarget", true), ("fillsScreen", true));

    /// <summary>
    /// Anchored at its parent's centre, with no way to pass another anchor. Wrapping is off, so a
    /// long string stays on one line and w must be wide enough for it.
    /// </summary>
    static Node Text(string name, string text, float x, float y, float w, float h, float size, string color = "#FFFFFF", bool bold = true, string align = "MiddleCenter") =>
        Box(name, x, y, w, h).With("UIText", ("text", text), ("fontSize", size), ("color", color), ("bold", bold), ("alignment", align), ("wrap", false));

    /// <summary>
    /// The button sits on the image's own node, so a caller can chain more components onto it, as
    /// the settings window's close button does.
    /// </summary>
    static Node Button(string name, string sprite, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f, bool sliced = false) =>
        Image(name, sprite, x, y, w, h, ax, ay, sliced).With("UIButton");

    /// <summary>A result screen's button: the one Space and Enter press.</summary>
    static Node MainButton(string name, string sprite, float x, float y, float w, float h) =>
        Image(name, sprite, x, y, w, h, sliced: true).With("UIButton", ("mainButton", true));

    const string Ink = "#3A2E5C";

    /// <summary>Where the result buttons stand: low enough for the finishing order above them.</summary>
    const float ButtonY = -610;

    /// <summary>
    /// The finishing order of a race with rivals, under the result panels: a row per racer with its
    /// place, its name and, on the player's row of a won race, the gold its place pays. Shown only
    /// when rivals raced.
    /// </summary>
    static Node RankPanel()
    {
        // Both the height of a row and the step between rows, so rows touch without overlapping:
        // three take 192 of the panel's 230, leaving 19 above and 19 below.
        const float rowHeight = 64;
        // Spans y from -270 to -500: 25 below the cup panel, which ends at -245, and 25 above the
        // result buttons, which begin at -525. Moving or growing any of them uses up that room.
        var panel = Image("RankBgImage", "ui_panel", 0, -385, 560, 230, sliced: true).Inactive();
        for (int i = 0; i < 3; i++)
        {
            // Row 0 stands at 64, row 1 at 0 and row 2 at -64, so Rank1 is on top.
            float y = rowHeight * (1 - i);
            panel.Add(Box("Rank" + (i + 1), 0, y, 500, rowHeight).Add(
                Text("Place", "", -185, 0, 120, rowHeight, 44, Ink, align: "MiddleLeft"),
                Text("Name", "", 10, 0, 260, rowHeight, 44, Ink, align: "MiddleLeft"),
                Text("Gold", "", 190, 0, 140, rowHeight, 40, "#D9961A", align: "MiddleRight")));
        }
        return panel;
    }

    public static JsonObject Hud()
    {
        var root = new Node("main_ui").With("UIRect", Stretch());
        // The prize and cup panels start outside the canvas: at x = -840 and 560 wide, the prize
        // panel ends at -560, past the left edge at -540, and the cup panel mirrors it on the
        // right. OneButton and AgainButton share one place and both start inactive, so only one
        // should be shown at a time.
        root.Add(
            StretchImage("bgPanel", "white", "#1B1533B0", false).Inactive(),
            Image("TopImage", "ui_green", 0, 130, 1080, 260, 0.5f, 1f),
            Image("user", "ui_panel", 190, -110, 300, 110, 0f, 1f, sliced: true).Add(
                Image("GoldImage", "ui_gold_icon", -95, 0, 84, 84),
                Text("GoldText", "0", 40, 0, 180, 80, 54, Ink, align: "MiddleLeft")),
            Button("setupBtn", "ui_button_settings", -100, -110, 120, 120, 1f, 1f),
            Box("LvlProgress", 0, -250, 720, 120, 0.5f, 1f).With("UIOpacityGroup").Add(
                Image("bar", "ui_progress_bg", 0, 0, 520, 48, sliced: true),
                Box("Fill", 0, 0, 508, 38)
                    .With("UIImage", ("sprite", Node.Sprite("ui_progress_fill")), ("imageType", "Filled"), ("fillMethod", "Horizontal"), ("fillAmount", 0f)),
                Image("minBadge", "ui_level_badge", -315, 0, 110, 110).Add(
                    Text("minLvlText", "1", 0, 0, 110, 110, 52, Ink)),
                Image("maxBadge", "ui_level_badge", 315, 0, 110, 110).Add(
                    Text("maxLvlText", "2", 0, 0, 110, 110, 52, Ink))),
            Box("Guide", 0, 470, 600, 420, 0.5f, 0f).Add(
                Image("FingerImage", "ui_finger", 0, 60, 160, 220),
                Text("TapText", "TAP TO JUMP", 0, -130, 600, 90, 64, Ink)),
            Box("CountDown", 0, 200, 400, 400).Inactive().Add(
                Image("CountImage", "ui_three", 0, 0, 300, 300)),
            Image("TryImage", "ui_try_again", 0, 120, 440, 440),
            Text("LevelText", "LEVEL 1", 0, 620, 900, 140, 110, "#FFFFFF"),
            Image("PrizeBgImage", "ui_panel", -840, 40, 560, 170, sliced: true).Add(
                Image("prizeIcon", "ui_gold_icon", -170, 0, 110, 110),
                Text("PrizeText", "+ 0", 60, 0, 320, 120, 84, Ink)),
            Image("CupBgImage", "ui_panel", 840, -160, 560, 170, sliced: true).Add(
                Image("cupIcon", "ui_icon_cup", -170, 0, 110, 110),
                Text("CupText", "1", 60, 0, 320, 120, 84, Ink)),
            RankPanel(),
            Box("Settle", 0, 0, 1080, 1920).With("UIOpacityGroup", ("alpha", 1f)).Add(
                Image("Flag", "ui_level_conpleted", 0, 420, 860, 240).Inactive(),
                MainButton("OneButton", "ui_button_green", 0, ButtonY, 480, 170).Inactive().Add(
                    Text("label", "NEXT", 0, 6, 460, 150, 80)),
                MainButton("AgainButton", "ui_button_orange", 0, ButtonY, 480, 170).Inactive().Add(
                    Text("label", "RETRY", 0, 6, 460, 150, 80))));
        return root.ToJson();
    }

    /// <summary>
    /// A whole row is the button: its image is white with zero alpha, so it is unseen but still
    /// takes taps across all 640 units.
    /// </summary>
    public static JsonObject SettingsWindow()
    {
        // A switch's stored 0 means on. The slider paints its fill colour only at its maximum (off),
        // so on is the green track with the knob at the right, off the grey one with the knob at the left.
        Node Row(string label, string icon, string button, float y) =>
            Box(button, 0, y, 640, 140).With("UIImage", ("sprite", Node.Sprite("white")), ("color", "#FFFFFF00"), ("raycastTarget", true)).With("UIButton", ("pressedScale", 0.97f)).Add(
                Image(label + "Icon", icon, -250, 0, 100, 100),
                Text(label + "Text", label.ToUpperInvariant(), -60, 0, 260, 100, 58, Ink, align: "MiddleLeft"));
        // The slider ignores raycasts, so a tap on it reaches the row's button and does not drag
        // the knob. Whole numbers from 0 to 1 leave just two positions, and RightToLeft puts 0 at
        // the right.
        Node Switch(string label, string icon, string button, string slider, float y) =>
            Row(label, icon, button, y).Add(
                Box(slider, 210, 0, 160, 80).With("UISlider", ("minValue", 0f), ("maxValue", 1f), ("wholeNumbers", true),
                    ("direction", "RightToLeft"), ("raycastTarget", false), ("fillColor", "#C9CED8"), ("trackColor", "#34B55A")));

        var root = new Node("setup_ui").Inactive()
            .With("UIRect", Stretch())
            .With("PopupBase", ("isPopUpEffect", true))
            .With("setup");
        // The dim is a sibling of the panel, not its child, so it stretches over the window and
        // not just the panel. Rows are 180 apart and 140 high, which leaves 40 between them; the
        // last ends at -290 and the note begins at -300, so another row needs a taller panel. The
        // close button overhangs the panel's top right corner by 15 each way.
        root.Add(
            Backdrop("Dim", "#1B153399"),
            Image("BackGround", "ui_panel", 0, 60, 820, 860, sliced: true).Add(
                Text("Title", "SETTINGS", 0, 320, 700, 120, 84, Ink),
                Switch("Music", "ui_icon_music", "MusicButton", "MusicSlider", 140),
                Switch("Vibrate", "ui_icon_vibrate", "VibrateButton", "VibrateSlider", -40),
                // Each tap steps to the next quality; the pill says which one is asked for.
                Row("Quality", "ui_icon_quality", "QualityButton", -220).Add(
                    Image("QualityPill", "ui_switch_off", 210, 0, 230, 80, sliced: true).Add(
                        Text("QualityValue", "AUTO", 0, 2, 220, 70, 46, Ink))),
                Text("QualityNote", "", 0, -330, 700, 60, 38, Ink, bold: false),
                Button("CloseButton", "ui_button_close", 370, 390, 110, 110)
                    .With("UIButtonMessage", ("target", Node.Ref("")), ("message", "OnClose"))));
        return root.ToJson();
    }
}
