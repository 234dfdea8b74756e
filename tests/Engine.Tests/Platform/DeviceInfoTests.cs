/*
 * Checks the version text and the machine details that DeviceInfo reports. VersionOf is compared
 * with the engine assembly's own informational version, and the instance properties are read from
 * the machine running the test.
 */
using System.Reflection;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class DeviceInfoTests
{
    [Fact]
    public void App_version_drops_the_source_revision_and_has_a_fallback()
    {
        Assert.Equal(DeviceInfo.FallbackVersion, DeviceInfo.VersionOf(null));

        var engine = typeof(DeviceInfo).Assembly;
        string full = engine.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        string version = DeviceInfo.VersionOf(engine);

        Assert.DoesNotContain('+', version);
        // A prefix check holds with or without a "+revision" suffix, so it does not depend on how
        // the engine was built.
        Assert.StartsWith(version, full);
    }

    [Fact]
    public void The_real_machine_answers_every_question()
    {
        IDeviceInfo device = new DeviceInfo();

        Assert.Equal(Environment.MachineName, device.DeviceName);
        Assert.False(string.IsNullOrWhiteSpace(device.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(device.AppVersion));
    }
}
