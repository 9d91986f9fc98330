/*
 * Exercises SettingsStore against real files in a temporary folder. Most tests write through one
 * store, or put a file in place by hand, and then open another store on the same path, so that
 * they see what reached the disk and not what the first store holds in memory. Stores made by Open
 * report into the shared warnings list, which lets a test assert both that a problem was reported
 * and that nothing else was. The remaining tests check which directory the settings belong in on
 * each platform.
 */
using System.Text;
using System.Text.Json;

namespace Zentari.Engine.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the folder and the warnings
    /// start out empty every time.
    /// </summary>
    private readonly TemporaryFolder directory = new();
    /// <summary>
    /// Collects from all stores a test opens, so Assert.Single and Assert.Empty count over all of
    /// them together.
    /// </summary>
    private readonly List<string> warnings = [];

    private string SettingsFile => directory.Combine(SettingsStore.FileName);

    public void Dispose() => directory.Dispose();

    [Fact]
    public void ValuesSurviveIntoANewStore()
    {
        var store = Open();
        // Quotes need escaping in JSON, and the emoji lies outside the basic plane and takes two
        // UTF-16 units, so this text shows up faulty escaping or encoding.
        store.SetString("playerName", "Zoë \"the\" Fox 🦊");
        store.SetFloat("musicVolume", 0.16f);
        store.SetString("secretCode", string.Empty);

        var reopened = Open();

        Assert.Equal("Zoë \"the\" Fox 🦊", reopened.GetString("playerName", "Player"));
        Assert.Equal(0.16f, reopened.GetFloat("musicVolume", 1f));
        // An empty text is a stored value and not the same as an absent key, so the default must
        // not come back.
        Assert.Equal(string.Empty, reopened.GetString("secretCode", "default"));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The cases include the smallest and largest magnitudes and negative zero. 16777217 is 2^24 +
    /// 1, which a float cannot hold, so that literal is already 16777216 before it is stored.
    /// </summary>
    [Theory]
    [InlineData(0.16f)]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(1e-30f)]
    public void FloatsRoundTripBitForBit(float value)
    {
        Open().SetFloat("v", value);

        // The default 12345 is none of the inputs, so a value that failed to load cannot pass for
        // a correct one.
        var read = Open().GetFloat("v", 12345f);

        // The bits are compared because -0f == 0f is true for floats, and a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void TheFileIsAJsonObjectOfStringsAndShortestNumbers()
    {
        var store = Open();
        store.SetString("outfitType", "Chick");
        store.SetFloat("musicVolume", 0.16f);

        using var file = JsonDocument.Parse(File.ReadAllText(SettingsFile));

        Assert.Equal(JsonValueKind.String, file.RootElement.GetProperty("outfitType").ValueKind);
        // Widened to a double, 0.16f would print as 0.1599999964 and more digits; the raw text
        // proves that the shortest form of the float itself is written.
        Assert.Equal("0.16", file.RootElement.GetProperty("musicVolume").GetRawText());
    }

    /// <summary>
    /// No other JSON kind is converted to text, so 0.5 does not become "0.5". Keys are compared
    /// with case, so "K" does not answer for "k".
    /// </summary>
    [Theory]
    [InlineData("""{"k": 0.5}""", "dflt")]
    [InlineData("""{"k": true}""", "dflt")]
    [InlineData("""{"k": null}""", "dflt")]
    [InlineData("""{"k": {"a": "b"}}""", "dflt")]
    [InlineData("""{"k": ["text"]}""", "dflt")]
    [InlineData("""{"K": "other case"}""", "dflt")]
    [InlineData("""{"k": "stored"}""", "stored")]
    public void GettingATextOfAnotherTypeGivesTheDefault(string file, string expected)
    {
        File.WriteAllText(SettingsFile, file);

        Assert.Equal(expected, Open().GetString("k", "dflt"));
    }

    /// <summary>
    /// 1e40 is a valid JSON number but beyond float.MaxValue, about 3.4e38, so it gives the default
    /// rather than infinity. A number in quotes is not parsed, while integers and exponents are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"k": "0.5"}""", -1f)]
    [InlineData("""{"k": false}""", -1f)]
    [InlineData("""{"k": null}""", -1f)]
    [InlineData("""{"k": 1e40}""", -1f)]
    [InlineData("""{"k": [1]}""", -1f)]
    [InlineData("""{"k": 3}""", 3f)]
    [InlineData("""{"k": 0.16}""", 0.16f)]
    [InlineData("""{"k": 2.5E-1}""", 0.25f)]
    public void GettingAFloatOfAnotherTypeGivesTheDefault(string file, float expected)
    {
        File.WriteAllText(SettingsFile, file);

        Assert.Equal(expected, Open().GetFloat("k", -1f));
    }

    [Fact]
    public void AFileStartingWithAByteOrderMarkIsRead()
    {
        // The first three bytes are the UTF-8 byte order mark. It must not be taken for damage,
        // hence the check for no warnings.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{"playerName":"Ann"}""")]);

        Assert.Equal("Ann", Open().GetString("playerName", string.Empty));
        Assert.Empty(warnings);
    }

    [Fact]
    public void AFileWithARepeatedKeyGivesDefaultsInsteadOfACrash()
    {
        // Neither Ann nor Bob wins: the file as a whole is refused, so even the repeated key reads
        // as absent.
        File.WriteAllText(SettingsFile, """{"playerName":"Ann","playerName":"Bob"}""");

        var store = Open();

        Assert.Equal("Player", store.GetString("playerName", "Player"));
        Assert.Single(warnings);
    }

    [Theory]
    [InlineData(false, "No settings at")]
    [InlineData(true, "Settings read from")]
    public void OpeningSaysWhereTheSettingsComeFrom(bool fileExists, string expectedStart)
    {
        if (fileExists)
        {
            File.WriteAllText(SettingsFile, "{}");
        }

        var infos = new List<string>();
        // The third argument receives the information line. It must arrive once during
        // construction and name the full path, whether or not the file exists.
        _ = new SettingsStore(SettingsFile, warnings.Add, infos.Add);

        var line = Assert.Single(infos);
        Assert.StartsWith(expectedStart, line, StringComparison.Ordinal);
        Assert.Contains(SettingsFile, line, StringComparison.Ordinal);
    }

    [Fact]
    public void AbsentKeysGiveTheDefaults()
    {
        var store = Open();

        Assert.False(store.HasKey("playerName"));
        Assert.Equal("Player", store.GetString("playerName", "Player"));
        Assert.Equal(0.16f, store.GetFloat("musicVolume", 0.16f));
        // Reading a default must not store it or create the file.
        Assert.False(File.Exists(SettingsFile));
        Assert.Empty(warnings);
    }

    [Fact]
    public void KeysWrittenByOtherToolsAreReadableAndKept()
    {
        File.WriteAllText(SettingsFile, """{"developerCode":"Pelkorn#5190","window":{"width":1280},"fullscreen":false}""");

        var store = Open();
        // This save rewrites the file, so the keys the store did not set, including the nested
        // object and the boolean, have to be carried over into the new content.
        store.SetFloat("sfxVolume", 0.5f);

        Assert.Equal("Pelkorn#5190", store.GetString("developerCode", string.Empty));
        using var file = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        Assert.Equal("Pelkorn#5190", file.RootElement.GetProperty("developerCode").GetString());
        Assert.Equal(1280, file.RootElement.GetProperty("window").GetProperty("width").GetInt32());
        Assert.False(file.RootElement.GetProperty("fullscreen").GetBoolean());
    }

    [Fact]
    public void SettingReplacesAValueOfAnotherType()
    {
        var store = Open();
        store.SetFloat("k", 2f);
        store.SetString("k", "now text");

        Assert.Equal("now text", Open().GetString("k", string.Empty));
        // A key holds one value of one kind: once the text has replaced the number, reading it as
        // a float gives the default.
        Assert.Equal(-1f, Open().GetFloat("k", -1f));
    }

    [Fact]
    public void DeletingAKeyRemovesItFromTheFile()
    {
        var store = Open();
        store.SetString("a", "1");
        store.SetString("b", "2");

        // No Save call follows; the deletion has to reach the disk by itself, which the reopened
        // store confirms.
        store.DeleteKey("a");

        Assert.False(store.HasKey("a"));
        var reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.True(reopened.HasKey("b"));
    }

    [Fact]
    public void SettingAnUnchangedValueWritesNothing()
    {
        var store = Open();
        store.SetString("name", "Ann");
        store.SetFloat("volume", 0.25f);
        // Deleting the file makes a write visible: if either of the next two calls saved anything,
        // the file would be back.
        File.Delete(SettingsFile);

        store.SetString("name", "Ann");
        store.SetFloat("volume", 0.25f);

        Assert.False(File.Exists(SettingsFile));
    }

    [Fact]
    public void ABatchWritesOnceWhenTheOutermostScopeEnds()
    {
        var store = Open();
        using (store.BeginBatch())
        {
            store.SetString("playerName", "Ann");
            using (store.BeginBatch())
            {
                store.SetFloat("musicVolume", 0.3f);
            }

            // The inner scope has already ended here, but the outer one is still open, so nothing
            // may be on disk yet.
            Assert.False(File.Exists(SettingsFile));
        }

        var reopened = Open();
        Assert.Equal("Ann", reopened.GetString("playerName", string.Empty));
        Assert.Equal(0.3f, reopened.GetFloat("musicVolume", 0f));
    }

    [Fact]
    public void TwoStoresOnOneFileKeepEachOthersKeys()
    {
        // Both stores open before the file exists, so neither starts with the other's keys in
        // memory.
        var first = Open();
        var second = Open();

        first.SetString("playerName", "Ann");
        second.SetFloat("sfxVolume", 0.4f);
        // The first store has never read sfxVolume. If it wrote only what it holds in memory, this
        // save would drop the 0.4 that the second store put in the file.
        first.SetString("outfitType", "Fox");

        var reopened = Open();
        Assert.Equal("Ann", reopened.GetString("playerName", string.Empty));
        Assert.Equal(0.4f, reopened.GetFloat("sfxVolume", 0f));
        Assert.Equal("Fox", reopened.GetString("outfitType", string.Empty));
    }

    [Fact]
    public void WritesLeaveNoTemporaryFilesBehindAndCreateMissingDirectories()
    {
        // Neither "a" nor "b" exists yet, so the first save has to create both levels.
        var nested = directory.Combine("a", "b", SettingsStore.FileName);
        var store = new SettingsStore(nested, warnings.Add);

        for (var i = 0; i < 5; i++)
        {
            store.SetFloat("counter", i);
        }

        // The listing covers files and directories alike, so a leftover of any of the five saves
        // would appear next to the settings file.
        Assert.Equal([nested], Directory.GetFileSystemEntries(Path.GetDirectoryName(nested)!));
        Assert.Equal(4f, new SettingsStore(nested).GetFloat("counter", -1f));
    }

    [Fact]
    public void ASaveReplacesTheFileAsAWholeInsteadOfRewritingItInPlace()
    {
        // Relies on Unix behaviour: an open handle keeps the old file's content after another file
        // is renamed onto its path. On Windows the test ends here without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = Open();
        store.SetString("playerName", "Ann");
        // Must be opened before the second save, so that the handle belongs to the file holding
        // "Ann". A rewrite in place would change what this handle reads.
        using var reader = new FileStream(SettingsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetString("playerName", "Bob");

        // A reader of the old file still sees a complete old version: the new one arrived by rename.
        using var old = JsonDocument.Parse(reader);
        Assert.Equal("Ann", old.RootElement.GetProperty("playerName").GetString());
        Assert.Equal("Bob", Open().GetString("playerName", string.Empty));
    }

    [Fact]
    public void TheFileIsPrivateToItsOwnerOnUnix()
    {
        // Unix permission bits do not apply on Windows, where File.GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Open().SetString("secretCode", "HwlspfMyxxqg");

        // Compares the whole mode, so a single permission bit for the group or for others fails
        // the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));
    }

    /// <summary>
    /// Covers an empty file, broken syntax such as a trailing comma, and valid JSON whose root is
    /// not an object. The store treats them alike.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"playerName\": \"Ann\",}")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    [InlineData("null")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    public void ACorruptFileGivesDefaultsAWarningAndIsKeptAside(string content)
    {
        var original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsFile, original);

        var store = Open();

        Assert.Equal("Player", store.GetString("playerName", "Player"));
        var warning = Assert.Single(warnings);
        Assert.Contains(SettingsFile, warning, StringComparison.Ordinal);
        // Opening alone moves the damaged file to a name with the .corrupt- suffix, byte for byte,
        // and the one warning gives both the old and the new path.
        var aside = Assert.Single(Directory.GetFiles(directory.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(aside, warning, StringComparison.Ordinal);

        // The store stays usable: the next save writes a fresh file and must leave the copy set
        // aside untouched.
        store.SetString("playerName", "Ann");
        Assert.Equal("Ann", Open().GetString("playerName", string.Empty));
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void ACorruptFileWarningDoesNotQuoteItsContent()
    {
        // The value has no quotes, so the parser stops in the middle of it, and the warning must
        // still not repeat any of it.
        File.WriteAllText(SettingsFile, "{\"secretCode\": Pelkorn#5190}");

        Open();

        Assert.DoesNotContain("Pelkorn", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void AFailingWriteWarnsKeepsTheValuesAndRetriesOnTheNextSave()
    {
        // A regular file stands where the parent directory should be, so the directory cannot be
        // created and the write has to fail.
        var blocker = directory.Combine("blocked");
        File.WriteAllText(blocker, "a file where the settings directory should be");
        var unreachable = Path.Combine(blocker, SettingsStore.FileName);
        var store = new SettingsStore(unreachable, warnings.Add);

        store.SetString("playerName", "Ann");

        // Assert.Single spans the opening and the write, so the two together produce exactly one
        // warning. The failure is reported and not thrown.
        Assert.Contains(unreachable, Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Equal("Ann", store.GetString("playerName", string.Empty));
        // Save tells of the failure through its result. The value stays pending in memory for a
        // later attempt.
        Assert.False(store.Save());

        File.Delete(blocker);
        // With the obstacle gone, the same store creates the directory and writes the pending
        // value without it being set again.
        Assert.True(store.Save());
        Assert.Equal("Ann", new SettingsStore(unreachable).GetString("playerName", string.Empty));
    }

    /// <summary>
    /// JSON has no notation for NaN or the infinities. SetFloat does not throw on them: it warns
    /// and keeps 0.5 both in memory and on disk.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void AFloatJsonCannotHoldIsRefusedAndTheOldValueStays(float value)
    {
        var store = Open();
        store.SetFloat("musicVolume", 0.5f);

        store.SetFloat("musicVolume", value);

        Assert.Single(warnings);
        Assert.Equal(0.5f, store.GetFloat("musicVolume", 0f));
        Assert.Equal(0.5f, Open().GetFloat("musicVolume", 0f));
    }

    /// <summary>
    /// On Linux the XDG value counts only when it is an absolute path; null, empty and relative
    /// values fall back to .config under the home directory. macOS ignores it altogether.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Linux, "/home/ann/.xdg", "/home/ann", "", "/home/ann/.xdg/zentari")]
    [InlineData(HostPlatform.Linux, null, "/home/ann", "", "/home/ann/.config/zentari")]
    [InlineData(HostPlatform.Linux, "", "/home/ann", "", "/home/ann/.config/zentari")]
    [InlineData(HostPlatform.Linux, "relative/dir", "/home/ann", "", "/home/ann/.config/zentari")]
    [InlineData(HostPlatform.MacOS, "/ignored", "/Users/ann", "", "/Users/ann/Library/Application Support/Zentari")]
    public void TheConfigurationDirectoryFollowsThePlatform(HostPlatform platform, string? xdg, string home, string appData, string expected)
    {
        Assert.Equal(expected, ConfigDirectory.Resolve(platform, xdg, home, appData));
    }

    [Fact]
    public void OnWindowsTheConfigurationDirectoryIsUnderTheRoamingAppData()
    {
        // Joined with Path.Combine so that the separators match the system the test runs on, which
        // need not be Windows.
        var appData = Path.Combine("C:", "Users", "ann", "AppData", "Roaming");

        Assert.Equal(Path.Combine(appData, "Zentari"), ConfigDirectory.Resolve(HostPlatform.Windows, null, "ignored", appData));
    }

    [Fact]
    public void TheDefaultFileIsSettingsJsonInTheUsersConfigurationDirectory()
    {
        // Only computes the real user's path; no store is opened on it, so the user's own settings
        // are not touched.
        var path = SettingsStore.PathIn(SettingsStore.DefaultDirectory());

        Assert.True(Path.IsPathFullyQualified(path));
        Assert.Equal("settings.json", Path.GetFileName(path));
        Assert.Equal(ConfigDirectory.ForCurrentUser(), Path.GetDirectoryName(path));
    }

    public static TheoryData<string> SpecialFiles => new() { "dev-zero-link", "fifo", "fifo-link" };

    /// <summary>
    /// The two link cases make sure that the target of a link is judged, and not just the link
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task APipeOrADeviceInTheFilesPlaceGivesDefaultsAndAWarningWithoutWaiting(string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // pipes and devices in the file system are a Unix matter
        }

        var fifo = Path.Combine(directory.Path, "pipe");
        switch (kind)
        {
            case "dev-zero-link":
                // /dev/zero never ends, so reading it to the end would never finish.
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                break;
            case "fifo":
                MakeFifo(SettingsFile);
                break;
            // Covers "fifo-link": the pipe lies beside the settings path, which is only a link to
            // it.
            default:
                MakeFifo(fifo);
                File.CreateSymbolicLink(SettingsFile, fifo);
                break;
        }

        // Bounded: a store that opened the pipe would wait for a writer for ever.
        var opening = Task.Run(Open);
        var finished = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10)));
        // If the delay finishes first, the test fails here instead of hanging.
        Assert.Same(opening, finished);
        // The task has finished by now; awaiting it yields the store, or rethrows what its
        // constructor threw.
        var store = await opening;

        Assert.Equal(0.16f, store.GetFloat("musicVolume", 0.16f));
        Assert.Contains("not a regular file", Assert.Single(warnings), StringComparison.Ordinal);
        store.SetString("playerName", "Ann");
        // A second store can read this only if the save left a regular file at the path in place
        // of the pipe or device.
        Assert.Equal("Ann", Open().GetString("playerName", string.Empty));
    }

    [Fact]
    public void AFileLargerThanTheLimitGivesDefaultsAndIsKeptAside()
    {
        // The text is valid JSON and 9 bytes over the limit, from the characters around the x's,
        // so size is the only reason to refuse it.
        File.WriteAllText(SettingsFile, "{\"k\": \"" + new string('x', SettingsStore.MaxFileBytes) + "\"}");

        var store = Open();

        Assert.Equal("dflt", store.GetString("k", "dflt"));
        Assert.Contains($"larger than {SettingsStore.MaxFileBytes} bytes", Assert.Single(warnings), StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(directory.Path, SettingsStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void ALinkToARegularFileIsReadThrough()
    {
        var real = Path.Combine(directory.Path, "real.json");
        File.WriteAllText(real, """{"playerName": "Ann"}""");
        File.CreateSymbolicLink(SettingsFile, real);

        Assert.Equal("Ann", Open().GetString("playerName", "Player"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void AValueOfTheWrongTypeIsReportedOnceAndSurvivesTheSaveOfTheDefault()
    {
        File.WriteAllText(SettingsFile, """{"musicVolume": "loud", "playerName": 7}""");
        var store = Open();

        Assert.Equal(0.16f, store.GetFloat("musicVolume", 0.16f));
        // The same read again: the mismatch must not be reported a second time.
        Assert.Equal(0.16f, store.GetFloat("musicVolume", 0.16f));
        Assert.Equal("Player", store.GetString("playerName", "Player"));
        using (store.BeginBatch())
        {
            // What a menu's save does: every value as the controls hold it, here untouched.
            store.SetFloat("musicVolume", 0.16f);
            store.SetString("playerName", "Player");
            store.SetFloat("sfxVolume", 1f);
        }

        // One warning for each mismatched key, although each was both read and set. Setting the
        // default that the getter had just handed out does not count as a change, so "loud" and 7
        // stay in the file while sfxVolume is added.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("\"musicVolume\"", StringComparison.Ordinal) && w.Contains("holds a text, not a number", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("\"playerName\"", StringComparison.Ordinal) && w.Contains("not a text", StringComparison.Ordinal));
        // Warnings name the key and the kinds, but not the stored value.
        Assert.All(warnings, w => Assert.DoesNotContain("loud", w, StringComparison.Ordinal));
        using var file = JsonDocument.Parse(File.ReadAllText(SettingsFile));
        Assert.Equal("loud", file.RootElement.GetProperty("musicVolume").GetString());
        Assert.Equal(7, file.RootElement.GetProperty("playerName").GetInt32());
        Assert.Equal(1f, file.RootElement.GetProperty("sfxVolume").GetSingle());
    }

    [Fact]
    public void ANewValueForAKeyOfTheWrongTypeReplacesItAndSaysSo()
    {
        File.WriteAllText(SettingsFile, """{"musicVolume": "loud"}""");
        var store = Open();
        store.GetFloat("musicVolume", 0.16f);

        // 0.5 differs from the 0.16 that the getter handed out, so this is a real change and
        // replaces the stored text.
        store.SetFloat("musicVolume", 0.5f);

        Assert.Equal(0.5f, Open().GetFloat("musicVolume", 0.16f));
        Assert.Contains(warnings, w => w.Contains("is replaced by the new one", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the mkfifo command, since .NET has no call that creates a named pipe. Call it only on
    /// Unix. The wait has to come before ExitCode, which throws while the process is still running.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]) ?? throw new InvalidOperationException("mkfifo did not start");
        Assert.True(mkfifo.WaitForExit(10_000), "mkfifo did not finish");
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Each call builds a new store that loads the file afresh, which is how the tests look at what
    /// is on disk.
    /// </summary>
    private SettingsStore Open() => new(SettingsFile, warnings.Add);
}
