namespace Tankline.Game.Tests;

/// <summary>
/// A test that plays for minutes: it runs only when TANKLINE_LONG is set (to anything but 0), so the everyday
/// run stays short. `TANKLINE_LONG=1 dotnet test tests/Tankline.Game.Tests -c Release --filter Category=Long`.
/// </summary>
public sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TANKLINE_LONG") is null or "" or "0")
            Skip = "plays for minutes; set TANKLINE_LONG=1 to run it";
    }
}
