/*
 * Tests the file that holds a device's id and secret, through DeviceIdentity.LoadOrCreate and
 * RandomBytes. Each test works in a temporary folder of its own and mostly calls LoadOrCreate
 * twice on one path, comparing what was created with what is read back. The recording log shows
 * what was reported, and that the secret was not.
 */
namespace Zorvex.Services.Tests;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();

    public void Dispose() => folder.Dispose();

    private string IdentityFile => folder.File("device.json");

    [Fact]
    public void An_identity_is_created_once_and_readable_by_its_owner_only()
    {
        var first = DeviceIdentity.LoadOrCreate(IdentityFile, log);
        var second = DeviceIdentity.LoadOrCreate(IdentityFile, log);

        Assert.Equal(first, second);
        Assert.True(Convert.FromBase64String(first.Secret).Length >= 32);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdentityFile));
        // The secret must not leak through ToString, nor through the log lines checked next.
        Assert.DoesNotContain(first.Secret, first.ToString());
        Assert.DoesNotContain(log.Lines, l => l.Contains(first.Secret, StringComparison.Ordinal));
        // One file in the folder means that no temporary file stays behind after writing.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Each_new_identity_has_its_own_id_and_secret()
    {
        var first = DeviceIdentity.LoadOrCreate(IdentityFile, log);
        var second = DeviceIdentity.LoadOrCreate(folder.File("other.json"), log);

        Assert.NotEqual(first.DeviceId, second.DeviceId);
        Assert.NotEqual(first.Secret, second.Secret);
        Assert.Equal(32, Convert.FromBase64String(second.Secret).Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(32)]
    [InlineData(100_000)]
    public void Random_bytes_fill_the_length_asked_and_differ_from_call_to_call(int count)
    {
        var first = DeviceIdentity.RandomBytes(count);
        var second = DeviceIdentity.RandomBytes(count);

        Assert.Equal(count, first.Length);
        Assert.Equal(count, second.Length);
        // Two single random bytes are equal once in 256 times on average, so the comparison is
        // made only for longer lengths.
        if (count >= 32)
        {
            Assert.NotEqual(first, second);
            // Looks at the last 16 bytes, which would still be zero if a long buffer were filled
            // only in part.
            Assert.Contains(first[^16..], b => b != 0);
        }
    }

    [Fact]
    public void A_file_others_could_read_is_made_owner_only()
    {
        // Windows has no Unix file modes to set or read.
        if (OperatingSystem.IsWindows())
            return;
        var created = DeviceIdentity.LoadOrCreate(IdentityFile, log);
        File.SetUnixFileMode(IdentityFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Loading must tighten the mode and still return the same identity, not replace it.
        Assert.Equal(created, DeviceIdentity.LoadOrCreate(IdentityFile, log));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdentityFile));
    }

    /// <summary>
    /// The cases are JSON that breaks off, an empty id, a missing secret, and valid JSON that holds
    /// no object.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"deviceId\": \"\", \"secret\": \"x\"}")]
    [InlineData("{\"deviceId\": \"abc\"}")]
    [InlineData("null")]
    public void A_damaged_file_is_kept_aside_and_a_new_identity_is_made(string content)
    {
        File.WriteAllText(IdentityFile, content);

        var identity = DeviceIdentity.LoadOrCreate(IdentityFile, log);

        Assert.NotEmpty(identity.DeviceId);
        Assert.True(log.Contains("is damaged"));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "device.json.bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(aside, identity.KeptAside);
        // Only the call that moved the damaged file reports KeptAside, so it is cleared before
        // comparing. The second load must read the new file back unchanged.
        Assert.Equal(identity with { KeptAside = null }, DeviceIdentity.LoadOrCreate(IdentityFile, log));
    }
}
