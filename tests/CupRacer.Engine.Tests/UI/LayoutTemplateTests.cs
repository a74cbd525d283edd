/*
 * Checks that nodes end up where their stored or kept positions say. One test loads a JSON layout
 * from a temporary asset folder, instantiates it under the canvas root and reads the resulting
 * rectangles; the other moves a node to a new parent and compares its world and anchored
 * positions.
 */
using System.Numerics;
using CupRacer.Engine.Tests.Resources;
using CupRacer.Engine.UI;

namespace CupRacer.Engine.Tests.UI;

public class LayoutTemplateTests
{
    /// <summary>
    /// GoldText states an anchored position, PrizeBgImage a transform position, and TopImage
    /// neither, so the three ways of placing a node are covered.
    /// </summary>
    const string Hud = """
    {
      "name": "main_ui",
      "components": [ { "type": "UIRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
      "children": [
        { "name": "TopImage", "components": [
            { "type": "UIRect", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [1080, 300] },
            { "type": "UIImage" } ] },
        { "name": "GoldText", "components": [
            { "type": "UIRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [300, 80], "anchoredPosition": [20, -20] },
            { "type": "UIText", "text": "0" } ] },
        { "name": "PrizeBgImage", "position": [-840, 200, 0], "components": [
            { "type": "UIRect", "sizeDelta": [400, 150] },
            { "type": "UIImage" } ] }
      ]
    }
    """;

    [Fact]
    public void A_stored_layout_places_each_node_by_what_it_states()
    {
        using var assets = new AssetFolder().Write("GUI/main_ui.json", Hud);
        using var ui = new UIFixture(540, 960);
        var template = assets.Store().Load<SceneObject>("GUI/main_ui")!;

        var hud = ui.Engine.Instantiate(template);
        hud.Transform.SetParent(ui.Root, false);
        ui.Draw();

        Rect RectOf(string name) => hud.Transform.Find(name)!.SceneObject.GetComponent<UIRect>()!.Rect;
        // The canvas top is at 960. TopImage hangs from it, 960 − 300 = 660; GoldText starts 20 in
        // from the corner, 960 − 20 − 80 = 860; PrizeBgImage is centred on its position, −840 −
        // 200 = −1040.
        Assert.Equal(new Rect(-540, 660, 1080, 300), RectOf("TopImage")); // flush with the top, anchored position 0
        Assert.Equal(new Rect(-520, 860, 300, 80), RectOf("GoldText"));
        Assert.Equal(new Rect(-1040, 125, 400, 150), RectOf("PrizeBgImage")); // where its position says, 840 off its final place
    }

    [Fact]
    public void Reparenting_keeps_the_node_where_the_transform_puts_it()
    {
        using var ui = new UIFixture();
        var left = UIFixture.Node(ui.Root, "left", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(400, 400), Vector2.Zero);
        var right = UIFixture.Node(ui.Root, "right", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(400, 400), Vector2.Zero);
        var coin = UIFixture.Node(left.Transform, "gold", new(0, 1), new(0, 1), new(0.5f, 0.5f), new(50, 50), new(100, -100));
        var world = coin.Transform.Position;

        coin.Transform.SetParent(right.Transform, true);
        ui.Draw();

        Assert.Equal(world, coin.Transform.Position);
        // The new parent has its pivot at the middle of its right edge, so its top-left corner,
        // the coin's anchor, is at (−400, 200) in local terms. The anchored position is the
        // distance from there.
        Assert.Equal(coin.Transform.LocalPosition.AsVector2() - new Vector2(-400, 200), coin.AnchoredPosition);
    }
}
