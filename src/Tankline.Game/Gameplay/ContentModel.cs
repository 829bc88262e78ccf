using Tankline.Engine;

namespace Tankline.Game.Gameplay;

/// <summary>Which kind of report advances an objective.</summary>
public enum ObjectiveType
{
    Trailer = 0,
    CheckPoint = 1,
    Filler = 2,
    refiller = 3,
    washing = 4,
    Parking = 5,
}

public class GameMode
{
    public Level[] GameLevels = Array.Empty<Level>();
}

public class Level
{
    /// <summary>Root of the level's route, triggers and cut-scene objects; authored inactive.</summary>
    public SceneObject CurrentLevel;
    public LevelObjective[] levelObjective = Array.Empty<LevelObjective>();
}

public class LevelObjective
{
    public ObjectiveType ObjectiveType;
    public string ObjectiveTask = "";
    public Transform StartPosition;
    public Transform DestinationPoint;
    public bool isTruckDirty;
    public bool isTrailerAttached;
    public bool IsAvailStartCutCam;
    public bool IsAvailEndCutCam;
    public Timeline StartCutCam;
    public Timeline EndCutCam;
    public int CurrentTaskCount;
    public int TotalTaskCount;
    public bool isLevelCompleted;
    public bool isOilFilling;
    public float StartingDelayOilFilling;
    public SceneObject DirectionArrow;
    public LevelDialoge[] Startingdialogelist = Array.Empty<LevelDialoge>();
    public LevelDialoge[] Endingdialogelist = Array.Empty<LevelDialoge>();
}

/// <summary>One subtitle line of a level's start or end sequence.</summary>
public class LevelDialoge
{
    public string Name = "";
    public string dialoge = "";
    public float DelayTime;
    public float ClearTime;
}

public class TruckDetails
{
    public Transform Truck;
    public Material TruckMaterial;
    public Material Glass;
    public Material Tyer;
    public Texture[] TruckTexture = Array.Empty<Texture>();
    /// <summary>0 body, 1 glass, 2 tyres.</summary>
    public DustEffect[] dustEffect = Array.Empty<DustEffect>();
}

public class TrailerDetails
{
    public Transform Trailer;
    public Material TrailerMaterial;
    public Material TankerMaterial;
    public Texture[] TankerTexture = Array.Empty<Texture>();
    /// <summary>0 chassis, 1 tank.</summary>
    public DustEffect[] dustEffect = Array.Empty<DustEffect>();
}

/// <summary>How one material looks clean and fully weathered, and how fast it changes.</summary>
public class DustEffect
{
    public float DustEffectSpeed = 0.01f;
    public float RemoveDustEffectSpeed = 0.01f;
    public float No_Dust_RustIntensity_Value;
    public float Full_Dust_RustIntensity_Value;
    public float No_Dust_DirtIntensity_Value;
    public float Full_Dust_DirtIntensity_Value;
}
