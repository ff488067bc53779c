/*
 * Exercises DisplayMetricsAndroid, whose static properties hold the display's figures, against a
 * fake Java bridge. The reading tests hand RecordingRuntime either straight to DisplayMetrics or
 * to a host's service slot, then compare the bridge's call log or the static properties with what
 * is expected. The fake answers from the Device table, writes each step to Calls as it happens,
 * and can be told to throw at one named step. That log is what proves the order of reads and the
 * release of handles. The pixel conversion is plain arithmetic and is tested without the bridge.
 */
using Palabras.Platform;
using Xunit;

namespace Palabras.Game.Tests.Services;

public sealed class DisplayMetricsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Get unboxes these values with a direct cast, so each must be boxed as the exact type the
    /// caller asks for: 420 stays an int and 2.625f a float. A float entry written as 2 would throw
    /// InvalidCastException instead of being converted.
    /// </summary>
    private static readonly Dictionary<string, object> Device = new()
    {
        ["density"] = 2.625f,
        ["densityDpi"] = 420,
        ["heightPixels"] = 2340,
        ["widthPixels"] = 1080,
        ["scaledDensity"] = 2.8f,
        ["xdpi"] = 409.4f,
        ["ydpi"] = 410.1f,
    };

    /// <summary>
    /// The explicit call gets a bridge that could answer, so an empty log shows that the platform
    /// alone stops the read. The call without arguments takes its platform from the running host.
    /// </summary>
    [Fact]
    public void Off_android_nothing_is_read_and_every_value_stays_zero()
    {
        var runtime = new RecordingRuntime(Device);
        DisplayMetricsAndroid.DisplayMetrics(RuntimePlatform.Desktop, runtime);
        DisplayMetricsAndroid.DisplayMetrics();

        Assert.Empty(runtime.Calls);
        Assert.Equal((0f, 0, 0, 0, 0f, 0f, 0f), Values());
    }

    /// <summary>
    /// Handles are taken as class, metrics, activity, windowManager, display, so the expected
    /// releases run from display back to class. A changed read order breaks this list even when the
    /// values come out right.
    /// </summary>
    [Fact]
    public void On_android_the_metrics_are_read_in_order_and_every_handle_is_released_in_reverse()
    {
        var runtime = new RecordingRuntime(Device);
        DisplayMetricsAndroid.DisplayMetrics(RuntimePlatform.Android, runtime);

        Assert.Equal(
            [
                $"find {DisplayMetricsAndroid.PlayerClass}", "new android.util.DisplayMetrics", "static currentActivity",
                "activity.getWindowManager", "windowManager.getDefaultDisplay", "display.getMetrics(metrics)",
                "metrics.density", "metrics.densityDpi", "metrics.heightPixels", "metrics.widthPixels", "metrics.scaledDensity", "metrics.xdpi", "metrics.ydpi",
                "release display", "release windowManager", "release activity", "release metrics", "release class",
            ],
            runtime.Calls);
        Assert.Equal((2.625f, 420, 2340, 1080, 2.8f, 409.4f, 410.1f), Values());
    }

    [Fact]
    public void Through_the_engine_the_android_runtime_slot_is_used()
    {
        var runtime = new RecordingRuntime(Device);
        // This host is made while the field's host is still alive, and the call without arguments
        // then finds the newer one's platform and bridge.
        using var host = new HeadlessHost(platform: RuntimePlatform.Android, configure: o => o with { ConfigureServices = s => s.AndroidRuntime = runtime });
        DisplayMetricsAndroid.DisplayMetrics();
        Assert.Equal(2340, DisplayMetricsAndroid.HeightPixels);
    }

    /// <summary>
    /// The count follows from the read order: getMetrics fails before a field is read, giving 0,
    /// while scaledDensity fails as the fifth field, after density, densityDpi, heightPixels and
    /// widthPixels, giving 4.
    /// </summary>
    [Theory]
    [InlineData("getMetrics", 0)]
    [InlineData("scaledDensity", 4)]
    public void A_failure_releases_every_handle_passes_on_and_keeps_the_values_read_before_it(string failAt, int valuesRead)
    {
        var runtime = new RecordingRuntime(Device) { FailAt = failAt };

        Assert.Throws<InvalidOperationException>(() => DisplayMetricsAndroid.DisplayMetrics(RuntimePlatform.Android, runtime));

        Assert.Equal(["release display", "release windowManager", "release activity", "release metrics", "release class"], runtime.Calls.Where(c => c.StartsWith("release", StringComparison.Ordinal)));
        var read = new object[] { DisplayMetricsAndroid.Density, DisplayMetricsAndroid.DensityDPI, DisplayMetricsAndroid.HeightPixels, DisplayMetricsAndroid.WidthPixels, DisplayMetricsAndroid.ScaledDensity };
        Assert.Equal(valuesRead, read.Count(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture) != 0d));
    }

    /// <summary>
    /// The result is px divided by density: 300 / 2 = 150, and a density below 1 enlarges, as 30 /
    /// 0.75 = 40.
    /// </summary>
    [Theory]
    [InlineData(2f, 300f, 150f)]
    [InlineData(3f, 1800f, 600f)]
    [InlineData(0.75f, 30f, 40f)]
    public void Pixels_convert_to_density_independent_units(float density, float px, float dp) =>
        Assert.Equal(dp, DisplayMetricsAndroid.ConvertPxToDp(density, px), 4);

    private static (float, int, int, int, float, float, float) Values() =>
        (DisplayMetricsAndroid.Density, DisplayMetricsAndroid.DensityDPI, DisplayMetricsAndroid.HeightPixels, DisplayMetricsAndroid.WidthPixels,
            DisplayMetricsAndroid.ScaledDensity, DisplayMetricsAndroid.XDPI, DisplayMetricsAndroid.YDPI);

    /// <summary>A Java bridge that plays a device's display and records every call and release.</summary>
    private sealed class RecordingRuntime(Dictionary<string, object> fields) : IAndroidRuntime
    {
        public List<string> Calls { get; } = [];
        public string? FailAt { get; init; }
        public Dictionary<string, object> Fields { get; } = fields;

        public IJavaClass FindClass(string className)
        {
            Calls.Add($"find {className}");
            return new JavaClass(this);
        }

        public IJavaObject NewObject(string className, params object?[] args)
        {
            Calls.Add($"new {className}");
            return new JavaObject(this, "metrics");
        }

        /// <summary>
        /// Callers log the step first and call this after, so the failing step still shows in
        /// Calls. With FailAt null no step matches.
        /// </summary>
        private void Fail(string step)
        {
            if (step == FailAt)
                throw new InvalidOperationException($"java.lang.RuntimeException at {step}");
        }

        private sealed class JavaClass(RecordingRuntime runtime) : IJavaClass
        {
            public IJavaObject? CallStaticObject(string method, params object?[] args) => throw new NotSupportedException();

            public IJavaObject? GetStaticObject(string field)
            {
                runtime.Calls.Add($"static {field}");
                return field == DisplayMetricsAndroid.CurrentActivityField ? new JavaObject(runtime, "activity") : null;
            }

            public void Dispose() => runtime.Calls.Add("release class");
        }

        private sealed class JavaObject(RecordingRuntime runtime, string name) : IJavaObject
        {
            public IJavaObject? CallObject(string method, params object?[] args)
            {
                runtime.Calls.Add($"{name}.{method}");
                // The object's own name is part of the key, so a method called on the wrong handle
                // gets null, as does an unknown method.
                return (name, method) switch
                {
                    ("activity", "getWindowManager") => new JavaObject(runtime, "windowManager"),
                    ("windowManager", "getDefaultDisplay") => new JavaObject(runtime, "display"),
                    _ => null,
                };
            }

            public string? CallString(string method, params object?[] args) => throw new NotSupportedException();

            public void Call(string method, params object?[] args)
            {
                // Arguments are logged by handle name, which gives display.getMetrics(metrics); an
                // argument that is not a JavaObject leaves an empty place.
                runtime.Calls.Add($"{name}.{method}({string.Join(",", args.Select(a => (a as JavaObject)?.Name))})");
                runtime.Fail(method);
            }

            public T Get<T>(string field) where T : struct
            {
                runtime.Calls.Add($"{name}.{field}");
                runtime.Fail(field);
                return (T)runtime.Fields[field];
            }

            public string Name => name;

            public void Dispose() => runtime.Calls.Add($"release {name}");
        }
    }
}
