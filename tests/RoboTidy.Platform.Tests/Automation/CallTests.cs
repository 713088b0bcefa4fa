/*
 * Exercises the "call" command, which runs a component's public method by name and returns its
 * result as JSON. Most calls target the Gadget on the fixture's shelf through the Call helper, and
 * the effect is read from the answer or straight from the component. No frame is stepped, because
 * a call takes effect before its answer comes back.
 */
using System.Text.Json;

namespace RoboTidy.Platform.Tests.Automation;

/// <summary>"call": a public method of a component, found by object and class name, with converted arguments.</summary>
public sealed class CallTests
{
    /// <summary>
    /// Pastes args in as raw JSON, so callers must pass a complete array such as [3,"bob",true].
    /// The double dollar sign keeps single braces literal.
    /// </summary>
    private static string Call(string method, string args = "[]") =>
        $$"""{"cmd":"call","object":"shelf","component":"Gadget","method":"{{method}}","args":{{args}}}""";

    /// <summary>
    /// The JSON kind picks between the Pick overloads: 7 goes to the int one and "7" to the string
    /// one. A whole number also fits a float parameter, so Half turns 3 into 1.5. Add with only [1]
    /// takes its default b of 10 and gives 11. Where returns a vector, which isn't a primitive, so
    /// it answers null just as the void SetCount does.
    /// </summary>
    [Theory]
    [InlineData("Describe", """[3,"bob",true]""", "\"3 bob True\"")]
    [InlineData("Half", "[3]", "1.5")]
    [InlineData("Half", "[0.5]", "0.25")]
    [InlineData("Twice", "[0.1]", "0.2")]
    [InlineData("Pick", "[7]", "\"int 7\"")]
    [InlineData("Pick", """["7"]""", "\"string 7\"")]
    [InlineData("Add", "[1]", "11")]
    [InlineData("Add", "[1,2]", "3")]
    [InlineData("SetCount", "[4]", "null")]
    [InlineData("Where", "[]", "null")]
    public void Call_converts_arguments_to_the_parameters_and_answers_primitive_results(string method, string args, string result)
    {
        var f = new AutomationFixture();

        var answer = f.AskOk(Call(method, args));

        // Raw text keeps the quotes and digits visible, so "7" and 7 can't be confused.
        Assert.Equal(result, answer.GetProperty("result").GetRawText());
    }

    [Fact]
    public void Call_without_args_is_a_call_with_none()
    {
        var f = new AutomationFixture();

        f.AskOk("""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetNote","args":["swept"]}""");
        var answer = f.AskOk("""{"cmd":"call","object":"room","component":"Recorder","method":"Clicked"}""");

        Assert.Equal("swept", f.Gadget.Note);
        Assert.Equal(1, f.Recorder.clicks);
        Assert.Equal(JsonValueKind.Null, answer.GetProperty("result").ValueKind);
    }

    [Fact]
    public void Call_reaches_the_first_active_object_of_the_name_and_falls_back_to_an_inactive_one()
    {
        var f = new AutomationFixture();
        // Room was created earlier, so its hidden child precedes the shown twin in the hierarchy.
        // Taking simply the first match would change the wrong gadget.
        var hidden = f.World.CreateObject("twin", f.Room, active: false).AddComponent<Gadget>();
        var shown = f.World.CreateObject("twin").AddComponent<Gadget>();
        var onlyHidden = f.World.CreateObject("lonely", active: false).AddComponent<Gadget>();

        f.AskOk("""{"cmd":"call","object":"twin","component":"Gadget","method":"SetCount","args":[9]}""");
        f.AskOk("""{"cmd":"call","object":"lonely","component":"Gadget","method":"SetCount","args":[8]}""");

        // The hidden twin keeps its initial 3.
        Assert.Equal((3, 9, 8), (hidden.count, shown.count, onlyHidden.count));
    }

    [Fact]
    public void An_exception_in_the_method_is_an_error_answer_and_the_driver_carries_on()
    {
        var f = new AutomationFixture();

        var answer = f.Ask(Call("Explode"));

        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Contains("the gadget broke", answer.GetProperty("error").GetString());
        Assert.False(f.Driver.Finished);
        // A normal call on the same gadget shows that the exception left both driver and component
        // usable.
        f.AskOk(Call("SetCount", "[2]"));
        Assert.Equal(2, f.Gadget.count);
    }
}
