using Tankline.Engine;
using Tankline.Game.Scenes;

namespace Tankline.Desktop.Tests;

/// <summary>Start-up and the headless loop, run in this process (no window is opened).</summary>
public class RunnerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"tankline-run-{Guid.NewGuid():N}");

    public void Dispose()
    {
        LaunchOptions.ExitCode = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Err) Run(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (Program.Main([.. args, "--data-dir", _dir]), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData(TestScenes.BrokenContent)]
    [InlineData(TestScenes.BrokenLater)]
    public void BrokenContentStopsWithItsMessageAndExitCodeThree(string scene)
    {
        var (code, err) = Run("--headless", "--test-scene", "--scene", scene, "--frames", "5");
        Assert.Equal(3, code);
        Assert.Contains(TestScenes.Broken().Message, err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void AnUnexpectedErrorIsOneLineOnStderrWithTheDetailsInTheLog()
    {
        var (code, err) = Run("--headless", "--test-scene", "--scene", TestScenes.Crash, "--frames", "1");
        Assert.Equal(1, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("the crane fell over"));
        Assert.DoesNotContain("   at ", err);
        var log = File.ReadAllText(Path.Combine(_dir, "tankline.log"));
        Assert.Contains("the crane fell over", log);
        Assert.Contains(nameof(TestScenes), log); // the stack trace names where it happened
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void TheHeadlessLoopRunsExactlyTheFramesAskedAndReturnsTheGamesExitCode(int frames)
    {
        var (code, _) = Run("--headless", "--test-scene", "--scene", TestScenes.CountFrames, "--frames", frames.ToString());
        Assert.Equal(100 + frames, code);
    }

    [Fact]
    public void TheHeadlessLoopEndsWhenTheGameQuitsBeforeItsFramesRunOut()
    {
        var (code, _) = Run("--headless", "--test-scene", "--scene", TestScenes.QuitsItself, "--frames", "50");
        Assert.Equal(100 + TestScenes.QuitAfterFrames, code);
    }

    [Fact]
    public void AnUnknownSceneIsAUsageError()
    {
        var (code, err) = Run("--headless", "--scene", "Nowhere", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("Nowhere", err);
    }

    [Fact]
    public void TheNormalStartRunsHeadlessAndKeepsItsLog()
    {
        var (code, _) = Run("--headless", "--frames", "30");
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_dir, SqlitePreferenceStore.FileName)));
    }

    [Fact]
    public void ADamagedSaveIsReportedOnceOnStderrAndInTheLog()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, SqlitePreferenceStore.FileName), "this is not a database, just some words that fill a page");
        var (code, err) = Run("--headless", "--frames", "1");
        Assert.Equal(0, code);
        var notices = err.Split('\n').Where(l => l.Contains(SqlitePreferenceStore.FileName)).ToArray();
        Assert.Single(notices);
        Assert.Contains(notices[0].Trim(), File.ReadAllText(Path.Combine(_dir, "tankline.log")));
    }
}
