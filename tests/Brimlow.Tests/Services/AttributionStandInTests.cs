/*
 * Checks that AttributionService keeps full values in its in-memory records while the JSON-lines
 * file it writes leaves out the app and event tokens but keeps the revenue. A second test covers
 * empty tokens, which are refused without leaving a record. Each test instance has its own temp
 * folder, removed in Dispose.
 */
using Brimlow.Services.Attribution;

namespace Brimlow.Tests.Services;

public sealed class AttributionStandInTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "brimlow-attr-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is missing when a test ran with a null folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void CallsAreKeptWholeInMemoryButMaskedInTheFile()
    {
        var service = new AttributionService(_folder, "phone");
        service.Start(new AttributionConfig("abcdefgh1234", AttributionEnvironment.Sandbox, true));
        service.TrackEvent(new AttributionEvent("tok123"));
        var revenue = new AttributionAdRevenue("admob_sdk");
        revenue.SetRevenue(0.001234, "JPY");
        service.TrackAdRevenue(revenue);

        Assert.Equal(new[] { AttributionKind.Start, AttributionKind.Event, AttributionKind.AdRevenue }, service.Records.Select(r => r.Kind));
        Assert.Equal("tok123", service.Records[1].Token);
        Assert.Equal((0.001234, "JPY"), (service.Records[2].Revenue!.Value, service.Records[2].Currency!));

        string file = File.ReadAllText(Path.Combine(_folder, "attribution.jsonl"));
        // One line per call; dropping empty entries ignores the newline that ends the last one.
        Assert.Equal(3, file.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain("abcdefgh1234", file);
        Assert.DoesNotContain("tok123", file);
        Assert.Contains("0.001234", file);
    }

    [Theory]
    [InlineData("")]
    public void EmptyTokensAreRefused(string token)
    {
        var service = new AttributionService(null);
        // Construction happens inside the lambda, so the test holds whether the config or Start
        // throws.
        Assert.Throws<ArgumentException>(() => service.Start(new AttributionConfig(token, AttributionEnvironment.Production)));
        Assert.Throws<ArgumentException>(() => service.TrackEvent(new AttributionEvent(token)));
        Assert.Empty(service.Records);
    }
}
