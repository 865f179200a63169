/*
 * Checks that RaylibInputDevices.ToRaylib gives each engine key except None a real window key of
 * its own, with three pairs checked by name.
 */
using Engine.Input;

namespace Engine.Raylib.Tests.Host;

public sealed class InputDeviceTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(RaylibInputDevices.ToRaylib).ToArray();
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, mapped);
        // Two engine keys sharing a window key would make the distinct count smaller.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.A, RaylibInputDevices.ToRaylib(Key.A));
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, RaylibInputDevices.ToRaylib(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, RaylibInputDevices.ToRaylib(Key.F12));
    }
}
