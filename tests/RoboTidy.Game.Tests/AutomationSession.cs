using System.Text.Json;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Shell;

namespace RoboTidy.Game.Tests;

/// <summary>Drives the real game through the automation driver, one request at a time, as a script would.</summary>
internal sealed class AutomationSession
{
    private readonly AutomationDriver _driver;

    /// <param name="game">The game the session drives.</param>
    /// <param name="shell">The shell round the game, when the session drives the game through it as the program does.</param>
    public AutomationSession(GameFixture game, ShellLayer? shell = null)
    {
        Game = game;
        _driver = new AutomationDriver(game.World, new AutomationHooks { GameState = () => GameSetup.GameState(game.World), Shell = shell });
    }

    /// <summary>Sends a request and returns the whole answer, whether it was "ok" or not.</summary>
    public JsonElement Answer(string json) => JsonDocument.Parse(_driver.Handle(json)).RootElement.Clone();

    public GameFixture Game { get; }

    public JsonElement Send(string json)
    {
        var answer = JsonDocument.Parse(_driver.Handle(json)).RootElement.Clone();
        Assert.True(answer.GetProperty("ok").GetBoolean(), $"{json} -> {answer}");
        return answer;
    }

    public JsonElement Step(int frames = 1) => Send($$"""{"cmd":"step","frames":{{frames}}}""");

    public string Scene => Send("""{"cmd":"scene"}""").GetProperty("scene").GetString()!;

    public JsonElement Object(string name) => Send($$"""{"cmd":"object","name":"{{name}}"}""").GetProperty("object");

    public JsonElement GameState => Send("""{"cmd":"game"}""").GetProperty("game");

    public int Counter => GameState.GetProperty("counter").GetInt32();

    public void Click(string name) => Send($$"""{"cmd":"click","name":"{{name}}"}""");

    /// <summary>Steps one frame at a time until the condition holds; fails after the limit.</summary>
    public void StepUntil(Func<bool> condition, int limit, string what)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"{what}: not reached within {limit} frames (scene {Scene})");
    }

    /// <summary>Picks an item up at its centre, carries it to a world point and lets go.</summary>
    public void DragTo(string item, float x, float y)
    {
        Send($$"""{"cmd":"press","name":"{{item}}"}""");
        Step();
        Send(FormattableString.Invariant($$"""{"cmd":"move","world":[{{x}},{{y}}]}"""));
        Step();
        Send("""{"cmd":"release"}""");
        Step();
    }

    public static bool Interactable(JsonElement obj) =>
        obj.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Button").GetProperty("interactable").GetBoolean();

    public static bool HasComponent(JsonElement obj, string type) =>
        obj.GetProperty("components").EnumerateArray().Any(c => c.GetProperty("type").GetString() == type);
}
