/*
 * Checks how a headless host starts, steps, pauses, quits and gives way to the next one, and which
 * assemblies the code warm-up covers. Scenes, time and application state are static, so each host
 * test creates its own host and disposes it before another takes over. The warm-up tests need no
 * host and look only at method counts and assembly names.
 */
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests;

public sealed class HostTests
{
    sealed class Entry : IGameEntry
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Notes the scene and the frame count at the moment of the call, so the test can tell that
        /// Boot runs before the first frame.
        /// </summary>
        public void Boot() => Calls.Add("Boot:" + SceneManager.ActiveScene.Name + ":" + Time.FrameCount);
        public void Launch()
        {
            Calls.Add("Launch:" + SceneManager.ActiveScene.Name);
            new Node("[App]").SetPersistent();
            new Node("Temp");
        }
    }

    [Fact]
    public void Start_boots_loads_the_first_scene_then_launches()
    {
        using var host = new HeadlessHost();
        // Lives in the scene that is active before Start. Boot and Launch both see a scene named
        // Main, yet Start still changes scenes once, so this node is gone while [App], made in
        // Launch, remains.
        new Node("BeforeBoot");
        var entry = new Entry();
        int changes = 0;
        SceneManager.ActiveSceneChanged += (_, _) => changes++;
        host.Start(entry);
        Assert.Equal(["Boot:Main:0", "Launch:Main"], entry.Calls);
        Assert.Equal(1, changes);
        Assert.Null(SceneManager.FindRoot("BeforeBoot"));
        Assert.NotNull(SceneManager.FindRoot("[App]"));
    }

    [Fact]
    public void Fixed_step_and_injected_keys_last_one_frame()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        host.Key(Key.Escape);
        host.Step();
        // An injected key goes down and up within one frame: Escape counts as a back press in that
        // frame but is not held at its end.
        Assert.True(Input.BackKeyDown);
        Assert.False(Input.GetKey(Key.Escape));
        host.Step();
        Assert.False(Input.BackKeyDown);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.04, Time.RealTime, 6);
        // At 0.02 seconds a frame, 0.1 seconds are five frames, which with the two before make
        // seven.
        host.StepSeconds(0.1f);
        Assert.Equal(7, Time.FrameCount);
    }

    [Fact]
    public void Pause_and_quit_reach_the_application_events()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        Application.PauseChanged += p => seen.Add("pause:" + p);
        Application.Quitting += () => seen.Add("quit");
        host.Pause(true);
        // Repeating the current pause state raises no event, and neither does a second Quit.
        host.Pause(true);
        host.Pause(false);
        host.Quit();
        host.Quit();
        Assert.Equal(["pause:True", "pause:False", "quit"], seen);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void A_new_host_starts_from_a_fresh_world()
    {
        using (var first = new HeadlessHost())
        {
            new Node("Old");
            Time.TimeScale = 0.1f;
            first.Step(5);
        }
        // The first host must be disposed before this one is made. Its five frames, its slowed
        // time and its node must leave no trace here.
        using var second = new HeadlessHost();
        Assert.Null(SceneManager.FindRoot("Old"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
    }
}

public sealed class CodeWarmupTests
{
    [Fact]
    public void Warming_up_compiles_the_methods_of_the_given_assembly_and_of_the_applications_assemblies_it_uses()
    {
        int engineOnly = CodeWarmup.Prepare([typeof(Node).Assembly]);
        int withTests = CodeWarmup.Prepare([typeof(CodeWarmupTests).Assembly]);
        // The 500 is a floor and not an exact count, so the engine can gain methods without
        // breaking the test.
        Assert.True(engineOnly > 500, engineOnly + " methods");
        // The tests' assembly brings the engine along (it lies in the same folder), plus its own methods.
        Assert.True(withTests > engineOnly, withTests + " against " + engineOnly);
    }

    /// <summary>
    /// The decision rests on the assembly's name alone, not its folder, so a platform assembly
    /// shipped beside the game is still recognised. Libraries such as xUnit and the engine itself
    /// do not count as platform.
    /// </summary>
    [Theory]
    [InlineData(typeof(object), true)]            // System.Private.CoreLib
    [InlineData(typeof(List<int>), true)]
    [InlineData(typeof(System.Text.Json.JsonDocument), true)]
    [InlineData(typeof(Xunit.FactAttribute), false)]
    [InlineData(typeof(Node), false)]
    public void Dotnets_own_assemblies_are_never_warmed_even_when_they_lie_beside_the_game(Type inAssembly, bool platform) =>
        Assert.Equal(platform, CodeWarmup.IsPlatform(inAssembly.Assembly.GetName()));
}
