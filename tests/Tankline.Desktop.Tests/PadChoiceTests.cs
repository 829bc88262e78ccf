namespace Tankline.Desktop.Tests;

/// <summary>The pad that drives is the one the player last touched, among those connected.</summary>
public class PadChoiceTests
{
    // connected and busy are pad numbers as digits: "02" means pads 0 and 2
    [Theory]
    [InlineData(-1, "", "", -1)]      // no pad at all
    [InlineData(-1, "0", "", 0)]      // the first connected pad until another is touched
    [InlineData(-1, "2", "", 2)]      // a pad in the second slot alone
    [InlineData(0, "01", "1", 1)]     // pressing on the second pad hands it over
    [InlineData(1, "01", "", 1)]      // and it keeps it while nothing is pressed
    [InlineData(1, "01", "01", 1)]    // both pressed: the one in use stays
    [InlineData(0, "1", "", 1)]       // the pad in use unplugged: the other takes over
    [InlineData(3, "", "", -1)]       // every pad unplugged
    public void The_pad_last_touched_drives(int current, string connected, string busy, int expected)
    {
        int picked = PadChoice.Pick(current, i => connected.Contains((char)('0' + i)), i => busy.Contains((char)('0' + i)));
        Assert.Equal(expected, picked);
    }
}
