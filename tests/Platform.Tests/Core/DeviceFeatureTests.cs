using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>The camera's transparency sort mode and the hand-held vibration request, as the standard engine has them.</summary>
public sealed class DeviceFeatureTests
{
    [Fact]
    public void A_new_camera_sorts_transparency_by_the_default_mode_and_the_codes_are_the_standard_ones()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.Equal(TransparencySortMode.Default, cam.transparencySortMode);
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { TransparencySortMode.Default, TransparencySortMode.Perspective, TransparencySortMode.Orthographic, TransparencySortMode.CustomAxis }.Select(m => (int)m));
        cam.transparencySortMode = TransparencySortMode.Orthographic;
        Assert.Equal(TransparencySortMode.Orthographic, cam.transparencySortMode);
    }

    [Fact]
    public void A_vibration_request_on_the_desktop_is_counted_and_does_nothing_else()
    {
        int before = Handheld.vibrationCount;
        Handheld.Vibrate();
        Handheld.Vibrate();
        Assert.Equal(before + 2, Handheld.vibrationCount);
    }
}
