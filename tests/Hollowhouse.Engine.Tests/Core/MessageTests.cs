/*
 * Pins down SendMessage, which calls methods by name on the components of one object. Receivers
 * write what they hear into a list, and the tests compare that list and the host's error log. A
 * message goes to the matching methods in component order, with its argument dropped, converted or
 * defaulted to fit. If nothing on an active object fits, one error is logged; an inactive object
 * ignores the message silently. An exception in one receiver must not keep the message from the
 * next.
 */
using System.Numerics;
using Hollowhouse.Engine.Core;
using Hollowhouse.Engine.Hosting;
using Hollowhouse.Engine.Services;

namespace Hollowhouse.Engine.Tests.Core;

public class MessageTests
{
    /// <summary>
    /// The tests name these methods in strings, and many are private, so a rename compiles and then
    /// fails as a missing receiver.
    /// </summary>
    public class Receiver : Behaviour
    {
        public List<string> Heard = new();
        public string Label = "";
        void Ping() => Heard.Add(Label + " ping");
        void TakeBool(bool value) => Heard.Add($"bool {value}");
        void TakeInt(int value) => Heard.Add($"int {value}");
        void TakeFloat(float value) => Heard.Add($"float {value}");
        void TakeString(string value) => Heard.Add($"string '{value}'");
        void TakeVector(Vector3 value) => Heard.Add($"vector {value}");
        public void Either() => Heard.Add("either none");
        public void Either(int value) => Heard.Add($"either {value}");
        void Fail() => throw new InvalidOperationException("receiver broke");
        bool Answer() { Heard.Add("answer"); return true; }
        /// <summary>
        /// Writes the doubled value before returning it, so the list proves the call even though
        /// the sender drops the result.
        /// </summary>
        int Doubled(int value) { Heard.Add($"doubled {value * 2}"); return value * 2; }
        int DoubledDefault(float value) { Heard.Add($"default {value}"); return 0; }
    }

    /// <summary>
    /// Inherits the private methods of Receiver, which must still be found on an instance of this
    /// type: "second ping" depends on it.
    /// </summary>
    sealed class DerivedReceiver : Receiver
    {
        void OnlyHere(float value) => Heard.Add($"derived {value}");
    }

    sealed class Silent : Behaviour { }

    /// <summary>
    /// Puts a component without any handler between two receivers, so passing over it is part of
    /// the tests that use this set-up.
    /// </summary>
    static (SceneObject target, Receiver first, DerivedReceiver second) Build()
    {
        var target = new SceneObject("target");
        var first = target.AddComponent<Receiver>();
        target.AddComponent<Silent>();
        var second = target.AddComponent<DerivedReceiver>();
        first.Label = "first";
        second.Label = "second";
        // Both receivers write into one list, which makes the order between them visible. Checking
        // first.Heard therefore covers the second as well.
        second.Heard = first.Heard;
        return (target, first, second);
    }

    [Fact]
    public void Every_receiver_hears_in_component_order_with_each_argument_kind()
    {
        using var host = new GameHost();
        var (target, first, _) = Build();
        target.SendMessage("Ping");
        target.SendMessage("TakeBool", true);
        target.SendMessage("TakeInt", 7);
        target.SendMessage("TakeFloat", 0.5f);
        target.SendMessage("TakeString", "Red Key");
        target.SendMessage("TakeVector", new Vector3(1, 2, 3));
        // Only the derived receiver has this method. One receiver is enough, so the first one's
        // lack of it logs no error.
        target.SendMessage("OnlyHere", 2f);
        Assert.Equal(new[]
        {
            "first ping", "second ping", "bool True", "bool True", "int 7", "int 7", "float 0.5", "float 0.5",
            "string 'Red Key'", "string 'Red Key'", $"vector {new Vector3(1, 2, 3)}", $"vector {new Vector3(1, 2, 3)}", "derived 2",
        }, first.Heard);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Answer", null, "answer")]
    [InlineData("Doubled", 4, "doubled 8")]
    [InlineData("DoubledDefault", null, "default 0")]
    public void A_method_that_returns_a_value_hears_and_its_value_is_dropped(string message, object? argument, string heard)
    {
        using var host = new GameHost();
        var target = new SceneObject("target");
        var receiver = target.AddComponent<Receiver>();
        // A null row means the message is sent without an argument. DoubledDefault then gets 0 for
        // its float and writes "default 0".
        if (argument == null) target.SendMessage(message);
        else target.SendMessage(message, (int)argument);
        Assert.Equal(new[] { heard }, receiver.Heard);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Ping", "first ping")]          // sent an argument, takes none: called without
    [InlineData("TakeInt", "int 0")]             // sent none, takes one: gets the default
    [InlineData("TakeString", "string ''")]
    [InlineData("Either", "either none")]        // overloads: the parameterless one without argument
    public void Argument_is_dropped_or_defaulted_to_fit_the_method(string message, string heard)
    {
        using var host = new GameHost();
        var target = new SceneObject("target");
        var receiver = target.AddComponent<Receiver>();
        receiver.Label = "first";
        // Ping is the row that tests a surplus argument; the others send nothing to see a default
        // filled in or the parameterless overload chosen.
        if (message == "Ping") target.SendMessage(message, 3);
        else target.SendMessage(message);
        Assert.Equal(new[] { heard }, receiver.Heard);
    }

    [Fact]
    public void An_overload_that_takes_the_argument_wins_when_one_is_sent()
    {
        using var host = new GameHost();
        var target = new SceneObject("target");
        var receiver = target.AddComponent<Receiver>();
        target.SendMessage("Either", 4);
        // Conversion to int cuts the fraction off: 2.9 arrives as 2, not 3.
        target.SendMessage("TakeInt", 2.9f); // numbers convert
        Assert.Equal(new[] { "either 4", "int 2" }, receiver.Heard);
    }

    [Fact]
    public void No_receiver_logs_one_error_and_does_nothing_else()
    {
        using var host = new GameHost();
        var (target, first, _) = Build();
        target.SendMessage("RemoveLock", 2);
        // A method with the right name but an argument that cannot be converted counts as no
        // receiver, which gives the second error.
        target.SendMessage("TakeBool", new Vector3(1, 0, 0)); // no method takes a vector
        Assert.Empty(first.Heard);
        Assert.Equal(2, host.Log.ErrorCount);
        Assert.Equal(1, host.Log.Count(LogLevel.Error, "SendMessage RemoveLock has no receiver on 'target'."));
    }

    [Fact]
    public void Disabled_components_hear_inactive_objects_do_not_and_nothing_is_logged()
    {
        using var host = new GameHost();
        var (target, first, second) = Build();
        // Disabling a component does not stop messages to it; deactivating the object does.
        first.Enabled = false;
        target.SendMessage("Ping");
        Assert.Equal(new[] { "first ping", "second ping" }, first.Heard);
        target.SetActive(false);
        target.SendMessage("Ping");
        // An inactive object does not even report an unknown message, so the error count stays at
        // zero.
        target.SendMessage("Unknown");
        Assert.Equal(2, first.Heard.Count);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Receivers_follow_components_added_and_removed()
    {
        using var host = new GameHost();
        var target = new SceneObject("target");
        target.AddComponent<Silent>();
        // The same message is sent before, during and after the receiver's stay. A lookup
        // remembered from one send must not outlive a change of components, or the later sends
        // would miss the new receiver or reach the removed one.
        target.SendMessage("Ping");
        Assert.Equal(1, host.Log.ErrorCount);
        var receiver = target.AddComponent<Receiver>();
        target.SendMessage("Ping");
        Assert.Single(receiver.Heard);
        target.DestroyComponent(receiver);
        // The removal is completed by the step, so the last send comes after it.
        host.Step(0.1f);
        target.SendMessage("Ping");
        Assert.Single(receiver.Heard);
        Assert.Equal(2, host.Log.ErrorCount);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_next_still_hears()
    {
        using var host = new GameHost();
        var (target, first, second) = Build();
        // Separates the lists again, so the assertion below sees the second receiver alone.
        second.Heard = new List<string>();
        target.SendMessage("Fail");
        target.SendMessage("Ping");
        // Both receivers inherit Fail and both throw. Two errors show that the second was called
        // after the first had failed.
        Assert.Equal(2, host.Log.Count(LogLevel.Error, "message 'Fail'"));
        Assert.Equal(new[] { "second ping" }, second.Heard);
    }
}
