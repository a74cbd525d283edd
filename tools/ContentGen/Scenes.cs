using System.Text.Json.Nodes;

namespace CupRacer.ContentGen;

/// <summary>The start scene: bootstrap, cameras, light, canvas and the hint label templates.</summary>
static class Scenes
{
    public static JsonObject Start()
    {
        // The bootstrap comes last: the scene wakes its roots in order, and the services it brings up
        // look up the pop-up canvas on creation.
        var root = new Node("Start").Add(
            Palette.All[0].Environment("Environment"),
            new Node("Main Camera").Tag("MainCamera").At(0, 5.5f, -7.5f).Rot(27, 0, 0)
                .With("Camera", ("fieldOfView", 60f), ("nearClipPlane", 0.3f), ("farClipPlane", 400f), ("clearFlags", "Skybox"))
                .With("CameraBrain"),
            new Node("FC vcam1").At(0, 5.5f, -7.5f).Rot(27, 0, 0)
                .With("FollowCamera", ("followOffset", Node.Vec(0, 5f, -7.5f)), ("damping", Node.Vec(0.4f, 0.8f, 0.35f))),
            new Node("Directional Light").Rot(50, -30, 0)
                .With("Light", ("lightType", "Directional"), ("color", "#FFF4E0"), ("intensity", 0.66f), ("shadows", "Soft"), ("shadowStrength", 0.5f)),
            new Node("Canvas").With("Canvas").With("UIRect"),
            new Node("Hints").At(0, -500f, 0).Add(
                new Node("HintText").With("UIRect").With("TextLabel3D", ("text", ""), ("fontSize", 0.95f), ("color", "#FFC21A"), ("bold", true)),
                new Node("HintPrizeText").With("UIRect").With("TextLabel3D", ("text", ""), ("fontSize", 1.1f), ("color", "#FF6B3D"), ("bold", true)),
                // A rival's name over its cup; it takes the rival's colour and always faces the camera.
                new Node("NameText").With("UIRect").With("TextLabel3D", ("text", ""), ("fontSize", 0.5f), ("color", "#FFFFFF"), ("bold", true), ("billboard", true))),
            new Node("GameLaunch").With("GameLaunch"));
        return root.ToJson();
    }
}
