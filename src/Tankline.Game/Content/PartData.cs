namespace Tankline.Game.Content;

/// <summary>One thing a block holds; which fields count depends on <see cref="Kind"/>.</summary>
public sealed class PartData
{
    public string Kind { get; set; }
    public string Name { get; set; }
    public string Shape { get; set; }
    public string Material { get; set; }
    public string[] Materials { get; set; }
    public float[] Size { get; set; }
    public float[] At { get; set; }
    public string Place { get; set; }
    public float Yaw { get; set; }
    public float[] Euler { get; set; }
    public bool Collider { get; set; }
    public int Repeat { get; set; } = 1;
    public float[] Step { get; set; }
    public List<PartData> Parts { get; set; }
    public ParticlesData Particles { get; set; }
    // buildings
    public string Wall { get; set; }
    public int Floors { get; set; }
    public string Roof { get; set; }
    // tanks
    public float Radius { get; set; }
    public float Height { get; set; }
    public float Stilts { get; set; }
    // fences and pipes
    public float[] From { get; set; }
    public float[] To { get; set; }
    // signs: the board's width and its lettering; a street sign's names, one blade each (along x, then along z)
    public float Width { get; set; }
    public string Text { get; set; }
    public string[] Names { get; set; }
    // street slabs
    public string Street { get; set; }
    public float Thickness { get; set; }
    public float Y { get; set; }
}
