/*
 * Sends malformed, incomplete or impossible requests to an automation driver and checks the
 * refusal as well as the state of the world behind it. Each case builds its own AutomationFixture,
 * so the starting values it compares with (frame 0, a gadget count of 3, an empty store) are
 * known. The theory pairs a request with a fragment of the sentence it must get, then runs one
 * good step to show that the driver still answers. The two facts cover what fragments cannot: that
 * a prefs request is applied whole or not at all, and the exact text of an answer.
 */
namespace RoboTidy.Platform.Tests.Automation;

/// <summary>A bad request is answered with ok:false and a sentence, changes nothing, and never ends the run.</summary>
public sealed class BadRequestTests
{
    /// <summary>
    /// Neighbouring rows tell limits apart by their sentence. 99999999999 does not fit an int and
    /// is refused as no whole number, while 2147483647 does fit and is refused by the 36000-frame
    /// limit, which 36001 misses by one. 3000000000 is likewise too large for the int store. The
    /// command "Step" shows that names are matched by case.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"step\"", "not valid JSON")]
    [InlineData("step", "not valid JSON")]
    [InlineData("", "empty")]
    [InlineData("[1,2]", "JSON object")]
    [InlineData("\"step\"", "JSON object")]
    [InlineData("""{"frames":1}""", "no \"cmd\"")]
    [InlineData("""{"cmd":7}""", "\"cmd\" must be a string")]
    [InlineData("""{"cmd":"dance"}""", "unknown command 'dance'")]
    [InlineData("""{"cmd":"Step"}""", "unknown command 'Step'")]
    [InlineData("""{"cmd":"step","frames":0}""", "at least 1")]
    [InlineData("""{"cmd":"step","frames":-1}""", "at least 1")]
    [InlineData("""{"cmd":"step","frames":"x"}""", "\"frames\" must be a whole number")]
    [InlineData("""{"cmd":"step","frames":1.5}""", "\"frames\" must be a whole number")]
    [InlineData("""{"cmd":"step","frames":99999999999}""", "\"frames\" must be a whole number")]
    [InlineData("""{"cmd":"step","frames":36001}""", "\"frames\" may be at most 36000 (ten minutes of game time) in one request, not 36001")]
    [InlineData("""{"cmd":"step","frames":2147483647}""", "\"frames\" may be at most 36000")]
    [InlineData("""{"cmd":"object","name":"ghost"}""", "no object named 'ghost'")]
    [InlineData("""{"cmd":"object"}""", "needs \"name\"")]
    [InlineData("""{"cmd":"object","name":3}""", "\"name\" must be a string")]
    [InlineData("""{"cmd":"objects"}""", "needs \"name\"")]
    [InlineData("""{"cmd":"tagged"}""", "needs \"tag\"")]
    [InlineData("""{"cmd":"with"}""", "needs \"component\"")]
    [InlineData("""{"cmd":"press","name":"ghost"}""", "no object named 'ghost'")]
    [InlineData("""{"cmd":"press","name":"plain"}""", "object 'plain' has no hit area")]
    [InlineData("""{"cmd":"press"}""", "either \"name\" or \"world\"")]
    [InlineData("""{"cmd":"press","name":"crate","world":[0,0]}""", "either \"name\" or \"world\"")]
    [InlineData("""{"cmd":"press","world":[1]}""", "two numbers")]
    [InlineData("""{"cmd":"press","world":["a","b"]}""", "two numbers")]
    [InlineData("""{"cmd":"click","name":"plain"}""", "object 'plain' has no hit area")]
    [InlineData("""{"cmd":"move"}""", "needs \"world\"")]
    [InlineData("""{"cmd":"key","key":"capslock"}""", "unknown key 'capslock'")]
    [InlineData("""{"cmd":"key"}""", "needs \"key\"")]
    [InlineData("""{"cmd":"key","key":"escape","down":"yes"}""", "\"down\" must be true or false")]
    [InlineData("""{"cmd":"prefs","set":{"LevelCompleted":1.5}}""", "whole numbers")]
    [InlineData("""{"cmd":"prefs","set":{"LevelCompleted":"3"}}""", "whole numbers")]
    [InlineData("""{"cmd":"prefs","set":{"LevelCompleted":3000000000}}""", "whole numbers")]
    [InlineData("""{"cmd":"prefs","set":[1]}""", "\"set\" must be an object")]
    [InlineData("""{"cmd":"call","object":"ghost","component":"Gadget","method":"SetCount","args":[1]}""", "no object named 'ghost'")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Widget","method":"SetCount","args":[1]}""", "object 'shelf' has no component Widget")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"Polish","args":[]}""", "no public method named 'Polish'")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"Secret","args":[]}""", "not public")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":[]}""", "cannot take no arguments")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":[1,2]}""", "cannot take")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":["one"]}""", "cannot take the string \"one\"")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":[1.5]}""", "cannot take the number 1.5")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"Describe","args":[1,true,"x"]}""", "cannot take")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":[[1]]}""", "argument 1 is an array")]
    [InlineData("""{"cmd":"call","object":"shelf","component":"Gadget","method":"SetCount","args":1}""", "\"args\" must be an array")]
    [InlineData("""{"cmd":"call","object":"shelf","method":"SetCount"}""", "needs \"component\"")]
    [InlineData("""{"cmd":"ads","online":"no"}""", "\"online\" must be true or false")]
    [InlineData("""{"cmd":"ads","online":false}""", "no simulated ad network")]
    public void A_bad_request_gets_a_sentence_changes_nothing_and_the_driver_carries_on(string request, string says)
    {
        var f = new AutomationFixture();

        var answer = f.Ask(request);

        Assert.False(answer.GetProperty("ok").GetBoolean());
        // Only a fragment is compared, so a sentence can be reworded around it without breaking
        // the row.
        Assert.Contains(says, answer.GetProperty("error").GetString());
        // Names are compared in order, so an extra field, a missing one or "error" ahead of "ok"
        // fails.
        Assert.Equal(["ok", "error"], answer.EnumerateObject().Select(p => p.Name));
        Assert.False(f.Driver.Finished);
        // This has to be read before the good step below, which advances the frame. It catches a
        // step request that runs some frames and then reports an error.
        Assert.Equal(0, f.World.Frame);
        // The store counts calls to SetInt, so even a write that leaves the same value behind
        // would show here.
        Assert.Equal(0, f.Store.Writes);
        // 3 is the gadget's initial count. Had the refused call to Secret gone through, it would
        // be -1; had SetCount run with the first of its arguments 1 and 2, it would be 1.
        Assert.Equal(3, f.Gadget.count);
        // Queued input reaches the objects only when a frame runs, so the count of presses means
        // something only after this step. The row that names both the crate and a world point
        // depends on it, since the crate carries the Pokeable.
        f.AskOk("""{"cmd":"step"}""");
        Assert.Equal(0, f.Pokeable.downs); // a refused press queued nothing
    }

    /// <summary>
    /// The bad value stands third of four. Writing while reading would leave a and b behind, and
    /// skipping just the bad entry would leave d as well, so an empty store shows that the values
    /// are checked before the first write.
    /// </summary>
    [Fact]
    public void Prefs_with_one_bad_value_writes_none_of_the_others()
    {
        var f = new AutomationFixture();

        var answer = f.Ask("""{"cmd":"prefs","set":{"a":1,"b":2,"c":"three","d":4}}""");

        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Contains("'c'", answer.GetProperty("error").GetString());
        Assert.Empty(f.World.Store.Snapshot());
    }

    [Fact]
    public void The_error_sentences_name_exactly_what_was_missing()
    {
        var f = new AutomationFixture();

        Assert.Equal("""{"ok":false,"error":"no object named 'X'"}""", f.AskRaw("""{"cmd":"object","name":"X"}"""));
        Assert.Equal("""{"ok":false,"error":"object 'plain' has no hit area"}""", f.AskRaw("""{"cmd":"press","name":"plain"}"""));
    }
}
