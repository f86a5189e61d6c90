using Vop.Game.Platform;

namespace Vop.Game.Tests.Platform;

/// <summary>
/// The plug-in host: classes by name, static methods and fields, objects created and called by method name with
/// their arguments checked, handles counted and released; every fault fails as the phone's bridge fails.
/// </summary>
public sealed class JavaBridgeTests
{
    private sealed class Counter : PluginObject
    {
        public int Count;
        public int Released;

        public override object? Call(string method, object?[] args) => method switch
        {
            "Add" when Takes(args, typeof(int)) => Count += (int)args[0]!,
            "Name" when args.Length == 0 => "counter",
            "Self" when args.Length == 0 => this,
            _ => throw NoMethod("test.Counter", method, args),
        };

        protected override void Release() => Released++;
    }

    private sealed class CounterClass() : PluginClass("test.Counter")
    {
        public readonly Counter Shared = new();

        public override object? CallStatic(string method, object?[] args) =>
            method == "shared" && args.Length == 0 ? Shared : base.CallStatic(method, args);

        public override object? GetStatic(string field) => field == "LIMIT" ? 10 : base.GetStatic(field);

        public override PluginObject New(object?[] args) => args.Length == 0 ? new Counter() : base.New(args);
    }

    [Fact]
    public void Classes_objects_and_calls_go_to_the_registered_plug_in()
    {
        var bridge = new JavaBridge();
        var plugin = new CounterClass();
        bridge.Register("test.Counter", plugin);

        using (var type = bridge.OpenClass("test.Counter"))
        {
            Assert.Equal(10, type.GetStatic<int>("LIMIT"));
            using var shared = type.CallStatic<JavaObject>("shared");
            Assert.Equal(3, shared.Call<int>("Add", 3));
            Assert.Equal(2, bridge.LiveHandles);
        }
        Assert.Equal(3, plugin.Shared.Count);
        Assert.Equal(1, plugin.Shared.Released);

        // An object handed to a call arrives as the plug-in's object, not as the game's handle on it.
        var made = bridge.NewObject("test.Counter");
        var again = made.Call<JavaObject>("Self");
        Assert.Equal("counter", again.Call<string>("Name"));
        made.Dispose();
        Assert.Equal(1, bridge.LiveHandles);
        again.Dispose();
        again.Dispose();
        Assert.Equal(0, bridge.LiveHandles);
    }

    [Fact]
    public void Unknown_names_wrong_arguments_and_released_handles_fail_as_the_bridge_does()
    {
        var bridge = new JavaBridge();
        bridge.Register("test.Counter", new CounterClass());
        var failures = new (string What, Action Call, string Message)[]
        {
            ("unknown class", () => bridge.OpenClass("test.Missing"), "java.lang.ClassNotFoundException: test.Missing"),
            ("unknown static", () => bridge.OpenClass("test.Counter").CallStatic("nope"), "java.lang.NoSuchMethodError: no method \"nope\" taking () in class test.Counter"),
            ("unknown field", () => bridge.OpenClass("test.Counter").GetStatic<int>("SIZE"), "java.lang.NoSuchFieldError: no static field \"SIZE\" in class test.Counter"),
            ("field of another type", () => bridge.OpenClass("test.Counter").GetStatic<string>("LIMIT"), "java.lang.NoSuchMethodError: test.Counter.LIMIT does not return String"),
            ("constructor arguments", () => bridge.NewObject("test.Counter", 1), "java.lang.NoSuchMethodError: no method \"<init>\" taking (Int32) in class test.Counter"),
            ("argument type", () => bridge.NewObject("test.Counter").Call("Add", 1.5f), "java.lang.NoSuchMethodError: no method \"Add\" taking (Single) in class test.Counter"),
            ("released handle", () => { var o = bridge.NewObject("test.Counter"); o.Dispose(); o.Call("Name"); }, "the handle on an object of test.Counter was released"),
            ("activity has no methods", () => bridge.CurrentActivity().Call("finish"), "java.lang.NoSuchMethodError: no method \"finish\" taking () in class android.app.Activity"),
        };
        foreach (var (what, call, message) in failures)
            Assert.True(Assert.Throws<JavaException>(call).Message == message, what);
    }
}
