using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Rendering;

namespace Tankline.TestHost;

/// <summary>
/// A row of boxes a camera looks straight at, each in its own colour and drawn on its own, sorted so that one
/// program draws several colours in a row and the programs change between them (with a run of small grey
/// boxes drawn as one instanced call in the middle): a surface carried over from the draw before shows up
/// as a box in the wrong colour.
/// </summary>
public static class PaletteScene
{
    public const string Name = "Test.Palette";

    /// <summary>The boxes' colours and how each is drawn, left to right on screen.</summary>
    public static readonly (Colour Colour, MaterialShader Shader, MeshShape Shape)[] Boxes =
    [
        (new Colour(1, 0, 0), MaterialShader.Unlit, MeshShape.Box),
        (new Colour(0.1f, 0.9f, 0.1f), MaterialShader.Lit, MeshShape.Cylinder),
        (new Colour(0, 0, 1), MaterialShader.Unlit, MeshShape.Box),
        (new Colour(1, 1, 0), MaterialShader.Emissive, MeshShape.Box),
        (new Colour(0.9f, 0.1f, 0.9f), MaterialShader.Lit, MeshShape.Box),
        (new Colour(0, 1, 1), MaterialShader.Unlit, MeshShape.Sphere),
        (new Colour(1, 0.5f, 0), MaterialShader.Weathered, MeshShape.Box),
    ];

    /// <summary>Metres between box centres; the row stands this far ahead of the camera.</summary>
    public const float Spacing = 2.2f, Distance = 12f;

    public static void Build()
    {
        var cam = new SceneObject("Camera");
        cam.AddComponent(new Camera { FarClip = 200, FieldOfView = 60, Background = new Colour(0.05f, 0.05f, 0.05f) });
        var sun = new SceneObject("Sun");
        // from behind the camera, so the lit faces it sees are in full sun
        sun.Transform.EulerAngles = new Vector3(20, 10, 0);
        sun.AddComponent(new Light { Intensity = 1.1f });
        for (int i = 0; i < Boxes.Length; i++)
        {
            var (colour, shader, shape) = Boxes[i];
            var box = new SceneObject($"Box{i}");
            box.Transform.LocalPosition = new Vector3(X(i), 0, Distance);
            box.AddComponent(new MeshRenderer { Shape = shape, Size = new Vector3(1.6f, 1.6f, 1.6f), Material = new Material($"Paint{i}", colour) { Shader = shader } });
        }
        // under the row: enough of one shape and material to go as a single instanced draw
        var grey = new Material("Grey", new Colour(0.5f, 0.5f, 0.5f));
        for (int i = 0; i < SmallCount; i++)
        {
            var small = new SceneObject($"Small{i}");
            small.Transform.LocalPosition = Small(i);
            small.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(0.6f, 0.6f, 0.6f), Material = grey });
        }
    }

    public const int SmallCount = 10;

    /// <summary>Where small grey box <paramref name="i"/> stands.</summary>
    public static Vector3 Small(int i) => new((i - (SmallCount - 1) / 2f) * 1.5f, -2.4f, Distance);

    /// <summary>Where box <paramref name="i"/> stands across the view (the world's +X is to the right).</summary>
    public static float X(int i) => (i - (Boxes.Length - 1) / 2f) * Spacing;
}
