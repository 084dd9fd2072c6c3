using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Rendering;
using Hollowhouse.Engine.UI;
using Color = Hollowhouse.Engine.Core.Color;

namespace Hollowhouse.Desktop.Scenes;

/// <summary>
/// A dark four-room house built in code: about 300 boxes, six warm lamps, one swinging
/// bulb and the player's torch, with the touch controls on screen and a small settings
/// panel. The window test and the drawing budget use it; it is playable as it stands.
/// </summary>
public static class SandboxScene
{
    public const string Name = "SandboxHouse";

    static readonly Color Plaster = new(0.62f, 0.58f, 0.52f);
    static readonly Color Floorboards = new(0.36f, 0.25f, 0.17f);
    static readonly Color DarkWood = new(0.28f, 0.19f, 0.13f);
    static readonly Color Cloth = new(0.35f, 0.12f, 0.12f);
    static readonly Color Warm = new(1f, 0.68f, 0.38f);

    public static void Build(GameWorld world)
    {
        var settings = RenderSettings.Of(world);
        settings.AmbientColor = new Color(0.03f, 0.03f, 0.045f);
        settings.FogColor = new Color(0.008f, 0.01f, 0.016f);
        settings.FogDensity = 0.085f;

        var random = new GameRandom(7);
        var house = new SceneObject(world, "House");
        const float half = 12f, height = 3f, wall = 0.2f;
        Box(house, "Floor", new Vector3(0, -0.1f, 0), new Vector3(2 * half, 0.2f, 2 * half), Floorboards);
        Box(house, "Ceiling", new Vector3(0, height + 0.1f, 0), new Vector3(2 * half, 0.2f, 2 * half), new Color(0.3f, 0.28f, 0.26f));
        // Outer walls, and two crossing inner walls with doorways: four rooms.
        Box(house, "WallNorth", new Vector3(0, height / 2, half), new Vector3(2 * half, height, wall), Plaster);
        Box(house, "WallSouth", new Vector3(0, height / 2, -half), new Vector3(2 * half, height, wall), Plaster);
        Box(house, "WallEast", new Vector3(half, height / 2, 0), new Vector3(wall, height, 2 * half), Plaster);
        Box(house, "WallWest", new Vector3(-half, height / 2, 0), new Vector3(wall, height, 2 * half), Plaster);
        foreach (float sign in new[] { -1f, 1f })
        {
            // Along x at z = 0 and along z at x = 0, a 1.4 m doorway in each half.
            Box(house, "InnerWallX", new Vector3(sign * 8.7f, height / 2, 0), new Vector3(6.6f, height, wall), Plaster);
            Box(house, "InnerWallX", new Vector3(sign * 2f, height / 2, 0), new Vector3(4f, height, wall), Plaster);
            Box(house, "Lintel", new Vector3(sign * 4.7f, height - 0.35f, 0), new Vector3(1.4f, 0.7f, wall), Plaster);
            Box(house, "InnerWallZ", new Vector3(0, height / 2, sign * 8.7f), new Vector3(wall, height, 6.6f), Plaster);
            Box(house, "InnerWallZ", new Vector3(0, height / 2, sign * 2f), new Vector3(wall, height, 4f), Plaster);
            Box(house, "Lintel", new Vector3(0, height - 0.35f, sign * 4.7f), new Vector3(wall, 0.7f, 1.4f), Plaster);
        }
        // Skirting boards along the outer walls.
        foreach (float sign in new[] { -1f, 1f })
        {
            Box(house, "Skirting", new Vector3(0, 0.06f, sign * (half - 0.12f)), new Vector3(2 * half - 0.2f, 0.12f, 0.04f), DarkWood);
            Box(house, "Skirting", new Vector3(sign * (half - 0.12f), 0.06f, 0), new Vector3(0.04f, 0.12f, 2 * half - 0.2f), DarkWood);
        }

        // Furniture in each room until the house holds 300 boxes.
        var roomCenters = new[] { new Vector2(-6, -6), new Vector2(6, -6), new Vector2(-6, 6), new Vector2(6, 6) };
        int boxes = CountBoxes(house);
        int room = 0;
        while (boxes < 300)
        {
            var center = roomCenters[room++ % 4];
            var spot = center + new Vector2(random.Range(-4.2f, 4.2f), random.Range(-4.2f, 4.2f));
            if (MathF.Abs(spot.X) < 1.2f || MathF.Abs(spot.Y) < 1.2f) continue; // keep the doorways clear
            float yaw = random.Range(0, 4) * 90f + random.Range(-8f, 8f);
            boxes += random.Range(0, 4) switch
            {
                0 => Table(house, spot, yaw),
                1 => CrateStack(house, spot, yaw, random),
                2 => Shelf(house, spot, yaw, random),
                _ => Bed(house, spot, yaw),
            };
        }

        // Six warm lamps that never move (baked), one swinging bulb (per pixel).
        var lampSpots = new[] { new Vector3(-6, 2.6f, -6), new Vector3(6, 2.6f, -6), new Vector3(-6, 2.6f, 6), new Vector3(7.5f, 2.6f, 8), new Vector3(3f, 2.6f, 9.5f) };
        foreach (var spot in lampSpots) CeilingLamp(world, spot);
        FloorLamp(world, new Vector3(-11.3f, 0, -7.5f));
        var swinging = new SceneObject(world, "SwingingLamp");
        swinging.Transform.Position = new Vector3(6, height, 6);
        var swing = swinging.AddComponent<SwingingLamp>();
        var bulbObject = new SceneObject(world, "Bulb");
        bulbObject.Transform.SetParent(swinging.Transform, keepWorldPose: false);
        bulbObject.Transform.LocalPosition = new Vector3(0, -0.9f, 0);
        var swingLight = bulbObject.AddComponent<Light>();
        swingLight.Color = new Color(0.75f, 0.85f, 1f);
        swingLight.Intensity = 1.2f;
        swingLight.Range = 6f;
        var swingBulb = bulbObject.AddComponent<MeshRenderer>();
        swingBulb.Shape = PrimitiveShape.Sphere;
        swingBulb.Size = new Vector3(0.14f);
        swingBulb.Color = Color.Black;
        swingBulb.Emission = new Color(0.8f, 0.9f, 1f);
        swing.Bulb = swingLight;

        // A trigger volume in the south doorway (the debug overlay shows it).
        var doorway = new SceneObject(world, "DoorwayZone");
        doorway.Transform.Position = new Vector3(-4.7f, 1f, 0);
        var zone = doorway.AddComponent<Engine.Physics.BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1.4f, 2f, 1f);

        BuildPlayer(world);
        BuildInterface(world);
    }

    static void CeilingLamp(GameWorld world, Vector3 position)
    {
        var lamp = new SceneObject(world, "Lamp");
        lamp.Transform.Position = position;
        var light = lamp.AddComponent<Light>();
        light.Color = Warm;
        light.Intensity = 1.6f;
        light.Range = 7.5f;
        light.Static = true;
        var bulb = lamp.AddComponent<MeshRenderer>();
        bulb.Shape = PrimitiveShape.Sphere;
        bulb.Size = new Vector3(0.12f);
        bulb.Color = Color.Black;
        bulb.Emission = new Color(1f, 0.8f, 0.55f);
        Box(lamp, "Cord", new Vector3(0, 0.25f, 0), new Vector3(0.02f, 0.5f, 0.02f), Color.Black);
    }

    /// <summary>A standing lamp with a red shade, glowing low in a corner.</summary>
    static void FloorLamp(GameWorld world, Vector3 position)
    {
        var lamp = new SceneObject(world, "FloorLamp");
        lamp.Transform.Position = position;
        Box(lamp, "Stand", new Vector3(0, 0.6f, 0), new Vector3(0.04f, 1.2f, 0.04f), DarkWood);
        Box(lamp, "Foot", new Vector3(0, 0.02f, 0), new Vector3(0.3f, 0.04f, 0.3f), DarkWood);
        var glow = new SceneObject(world, "Shade");
        glow.Transform.SetParent(lamp.Transform, keepWorldPose: false);
        glow.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var shade = glow.AddComponent<MeshRenderer>();
        shade.Shape = PrimitiveShape.Cylinder;
        shade.Size = new Vector3(0.45f, 0.3f, 0.45f);
        shade.Color = new Color(0.4f, 0.1f, 0.06f);
        shade.Emission = new Color(0.45f, 0.14f, 0.06f);
        var light = glow.AddComponent<Light>();
        light.Color = new Color(1f, 0.45f, 0.25f);
        light.Intensity = 1.4f;
        light.Range = 5f;
        light.Static = true;
    }

    static void BuildPlayer(GameWorld world)
    {
        var player = new SceneObject(world, "Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(-10.6f, 0, -10.8f);
        player.Transform.EulerAngles = new Vector3(0, 52, 0);
        var walker = player.AddComponent<SandboxWalker>();
        var eye = new SceneObject(world, "MainCamera") { Tag = "MainCamera" };
        eye.Transform.SetParent(player.Transform, keepWorldPose: false);
        eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.Far = 60f;
        var torch = new SceneObject(world, "Torch");
        torch.Transform.SetParent(eye.Transform, keepWorldPose: false);
        torch.Transform.LocalPosition = new Vector3(0.18f, -0.15f, 0.1f);
        var light = torch.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = new Color(1f, 0.93f, 0.8f);
        light.Intensity = 2.2f;
        light.Range = 16f;
        light.SpotAngle = 48f;
        light.SpotSoftness = 0.55f;
        walker.Eye = eye.Transform;
    }

    static void BuildInterface(GameWorld world)
    {
        var canvasObject = new SceneObject(world, "ControlsCanvas");
        canvasObject.AddComponent<Canvas>();
        UIElement Add<T>(string name, Action<T> setup) where T : UIElement, new()
        {
            var child = new SceneObject(world, name);
            child.Transform.SetParent(canvasObject.Transform, keepWorldPose: false);
            var element = child.AddComponent<T>();
            setup(element);
            return element;
        }
        Add<TouchLookPad>("LookPad", _ => { });
        Add<TouchStick>("Stick", stick => stick.SetFixed(new Vector2(0, 1), new Vector2(150, -150), new Vector2(180, 180)));
        Add<TouchButton>("JumpButton", b => { b.ButtonName = "Jump"; b.Label = "Jump"; b.Writer = 8; b.SetFixed(Vector2.One, new Vector2(-110, -110), new Vector2(110, 110)); });
        Add<TouchButton>("CrouchButton", b => { b.ButtonName = "Crouch"; b.Label = "Crouch"; b.Writer = 9; b.SetFixed(Vector2.One, new Vector2(-250, -80), new Vector2(90, 90)); });
        Add<TouchButton>("InteractButton", b => { b.ButtonName = "Interact"; b.Label = "Use"; b.Writer = 10; b.SetFixed(Vector2.One, new Vector2(-110, -250), new Vector2(90, 90)); });
        Add<Text>("Hint", text =>
        {
            text.Content = "WASD walk · mouse look (click to grab the cursor) · E use · Esc settings · F3 debug";
            text.FontSize = 20;
            text.Color = new Color(0.8f, 0.76f, 0.68f, 0.8f);
            text.AnchorMin = new Vector2(0, 0);
            text.AnchorMax = new Vector2(1, 0);
            text.OffsetMin = new Vector2(20, 14);
            text.OffsetMax = new Vector2(-20, 44);
        });
        Add<Button>("SettingsButton", button =>
        {
            button.Label = "II";
            button.SetFixed(new Vector2(1, 0), new Vector2(-50, 50), new Vector2(56, 56));
            button.OnClick.AddListener(() => world.FindComponent<SandboxSettings>()?.ToggleSettingsMenu());
        });

        var panelCanvasObject = new SceneObject(world, "SettingsCanvas");
        var panelCanvas = panelCanvasObject.AddComponent<Canvas>();
        panelCanvas.SortOrder = 10;
        var settings = panelCanvasObject.AddComponent<SandboxSettings>();
        var panel = new SceneObject(world, "SettingsPanel");
        panel.Transform.SetParent(panelCanvasObject.Transform, keepWorldPose: false);
        settings.Panel = panel;
        var background = panel.AddComponent<Image>();
        background.SetFixed(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 420));
        background.Color = new Color(0.05f, 0.045f, 0.045f, 0.97f);
        T Row<T>(string name, float y, Action<T> setup) where T : UIElement, new()
        {
            var child = new SceneObject(world, name);
            child.Transform.SetParent(panel.Transform, keepWorldPose: false);
            var element = child.AddComponent<T>();
            setup(element);
            return element;
        }
        Row<Text>("Title", -160, t => { t.Content = "Paused"; t.FontSize = 40; t.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(500, 50)); });
        Row<Text>("ScaleLabel", -90, t => { t.Content = "Render scale"; t.FontSize = 22; t.Alignment = TextAlignment.Left; t.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(-120, -90), new Vector2(220, 36)); });
        settings.RenderScale = Row<Slider>("RenderScale", -90, s => { s.MinValue = 0.5f; s.MaxValue = 1f; s.SetValueWithoutNotify(1f); s.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(110, -90), new Vector2(220, 30)); });
        Row<Text>("VolumeLabel", -30, t => { t.Content = "Volume"; t.FontSize = 22; t.Alignment = TextAlignment.Left; t.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(-120, -30), new Vector2(220, 36)); });
        settings.Volume = Row<Slider>("Volume", -30, s => { s.SetValueWithoutNotify(1f); s.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(110, -30), new Vector2(220, 30)); });
        settings.Mute = Row<Toggle>("Mute", 30, t => { t.Label = "Mute all sound"; t.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(440, 34)); });
        settings.Fog = Row<Dropdown>("Fog", 90, d => { d.Options.AddRange(new[] { "Thin fog", "Fog", "Thick fog" }); d.SetValueWithoutNotify(1); d.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(440, 40)); });
        Row<Button>("Resume", 160, b => { b.Label = "Resume"; b.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(240, 52)); b.OnClick.AddListener(settings.ToggleSettingsMenu); });
        panel.SetActive(false);
    }

    // ---- furniture ------------------------------------------------------------------------------

    static SceneObject Piece(SceneObject parent, Vector2 spot, float yaw)
    {
        var piece = new SceneObject(parent.World, "Furniture");
        piece.Transform.SetParent(parent.Transform, keepWorldPose: false);
        piece.Transform.LocalPosition = new Vector3(spot.X, 0, spot.Y);
        piece.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return piece;
    }

    static int Table(SceneObject house, Vector2 spot, float yaw)
    {
        var table = Piece(house, spot, yaw);
        Box(table, "Top", new Vector3(0, 0.75f, 0), new Vector3(1.4f, 0.06f, 0.8f), DarkWood);
        foreach (var (x, z) in new[] { (-0.62f, -0.32f), (0.62f, -0.32f), (-0.62f, 0.32f), (0.62f, 0.32f) })
            Box(table, "Leg", new Vector3(x, 0.36f, z), new Vector3(0.07f, 0.72f, 0.07f), DarkWood);
        return 5;
    }

    static int CrateStack(SceneObject house, Vector2 spot, float yaw, GameRandom random)
    {
        var stack = Piece(house, spot, yaw);
        int count = random.Range(2, 5);
        float y = 0;
        for (int i = 0; i < count; i++)
        {
            float size = random.Range(0.45f, 0.7f);
            var shade = random.Range(0.8f, 1.1f);
            Box(stack, "Crate", new Vector3(random.Range(-0.08f, 0.08f), y + size / 2, random.Range(-0.08f, 0.08f)), new Vector3(size), new Color(0.45f * shade, 0.33f * shade, 0.2f * shade));
            y += size;
        }
        return count;
    }

    static int Shelf(SceneObject house, Vector2 spot, float yaw, GameRandom random)
    {
        var shelf = Piece(house, spot, yaw);
        Box(shelf, "Side", new Vector3(-0.55f, 0.9f, 0), new Vector3(0.05f, 1.8f, 0.35f), DarkWood);
        Box(shelf, "Side", new Vector3(0.55f, 0.9f, 0), new Vector3(0.05f, 1.8f, 0.35f), DarkWood);
        int made = 2;
        for (int level = 0; level < 4; level++)
        {
            float y = 0.1f + level * 0.55f;
            Box(shelf, "Board", new Vector3(0, y, 0), new Vector3(1.1f, 0.04f, 0.35f), DarkWood);
            made++;
            if (random.Value < 0.6f)
            {
                Box(shelf, "Book", new Vector3(random.Range(-0.35f, 0.35f), y + 0.14f, 0), new Vector3(0.3f, 0.24f, 0.22f), new Color(random.Range(0.2f, 0.45f), 0.12f, 0.1f));
                made++;
            }
        }
        return made;
    }

    static int Bed(SceneObject house, Vector2 spot, float yaw)
    {
        var bed = Piece(house, spot, yaw);
        Box(bed, "Frame", new Vector3(0, 0.25f, 0), new Vector3(1.0f, 0.3f, 2.0f), DarkWood);
        Box(bed, "Mattress", new Vector3(0, 0.47f, 0), new Vector3(0.92f, 0.14f, 1.9f), Cloth);
        Box(bed, "Headboard", new Vector3(0, 0.6f, -0.98f), new Vector3(1.0f, 1.0f, 0.06f), DarkWood);
        return 3;
    }

    static void Box(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Color color)
    {
        var box = new SceneObject(parent.World, name);
        box.Transform.SetParent(parent.Transform, keepWorldPose: false);
        box.Transform.LocalPosition = localPosition;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Size = size;
        renderer.Color = color;
    }

    static int CountBoxes(SceneObject root)
    {
        int count = root.GetComponent<MeshRenderer>() is { Shape: PrimitiveShape.Box } ? 1 : 0;
        foreach (var child in root.Transform.Children) count += CountBoxes(child.SceneObject);
        return count;
    }
}

/// <summary>A bulb on a cord that sways: the sandbox's one moving lamp.</summary>
public sealed class SwingingLamp : Behaviour
{
    public Light? Bulb;
    public float Amplitude = 22f;
    public float Period = 3.1f;

    protected override void OnFrame()
    {
        float angle = Amplitude * MathF.Sin((float)(GameTime.Clock * MathF.Tau / Period));
        Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        if (Bulb != null) Bulb.Intensity = 1.1f + 0.15f * MathF.Sin((float)GameTime.Clock * 23f) * MathF.Sin((float)GameTime.Clock * 3.7f);
    }
}
