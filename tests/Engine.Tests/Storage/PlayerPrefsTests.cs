/*
 * Checks that player preferences reach the disk as they are set and survive bad values, failed
 * writes and damaged files. The constructor points the base class's world at a fresh folder, and
 * the static PlayerPrefs calls work on that world. A second World given the same folder plays the
 * part of the next run: no save call comes before it, so each change must already be in the file.
 */
namespace Engine.Tests.Storage;

public class PlayerPrefsTests : EngineTestBase, IDisposable
{
    private readonly TempFolder folder = new();

    public PlayerPrefsTests() => World.Application.PersistentDataPath = folder.Path;

    [Fact]
    public void Values_survive_a_new_run_and_keep_their_kinds()
    {
        PlayerPrefs.SetInt("level", 7);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "玩家");

        var nextRun = new World();
        nextRun.Application.PersistentDataPath = folder.Path;
        Assert.Equal(7, nextRun.Prefs.GetInt("level"));
        Assert.Equal(0.25f, nextRun.Prefs.GetFloat("volume"));
        Assert.Equal("玩家", nextRun.Prefs.GetString("name"));
        // A number stored under the key is not turned into text; asking for the wrong kind gives
        // the fallback.
        Assert.Equal("fallback", nextRun.Prefs.GetString("level", "fallback"));
        // No temporary file may stay behind once a write has finished.
        Assert.False(File.Exists(Path.Join(folder.Path, "prefs.json" + AtomicFile.TemporarySuffix)));
    }

    [Fact]
    public void Deleting_keys_is_written_too()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.DeleteKey("a");
        var nextRun = new World();
        nextRun.Application.PersistentDataPath = folder.Path;
        Assert.False(nextRun.Prefs.HasKey("a"));
        Assert.True(nextRun.Prefs.HasKey("b"));
    }

    [Fact]
    public void A_float_that_is_not_a_number_is_refused_and_the_stored_values_stay()
    {
        PlayerPrefs.SetFloat("volume", 0.5f);
        // The refusal has to come before the stored value is replaced, so the next run still reads
        // 0.5.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefs.SetFloat("volume", float.NaN));
        var nextRun = new World();
        nextRun.Application.PersistentDataPath = folder.Path;
        Assert.Equal(0.5f, nextRun.Prefs.GetFloat("volume"));
    }

    [Fact]
    public void A_change_the_disk_refuses_is_logged_kept_in_memory_and_leaves_the_file_as_it_was()
    {
        PlayerPrefs.SetInt("level", 7);
        var errors = new List<string>();
        World.Log.MessageReceived += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };
        // A file where the folder should be makes every write fail, also for root.
        folder.Write("blocked", "");
        World.Application.PersistentDataPath = Path.Join(folder.Path, "blocked", "data");

        PlayerPrefs.SetInt("level", 8);

        Assert.Equal(8, PlayerPrefs.GetInt("level"));
        Assert.Contains("cannot be written", Assert.Single(errors));
        // Going back to the good folder makes the values load from its file again: 7 is what was
        // last written there, and the 8 held in memory is gone.
        World.Application.PersistentDataPath = folder.Path;
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_logged()
    {
        folder.Write("prefs.json", "{not json");
        var errors = new List<string>();
        World.Log.MessageReceived += (text, _, level) => { if (level == LogLevel.Error) errors.Add(text); };

        // The file is read on first use, not when the path is set, so the damage written above is
        // met here. The missing key then gives its default.
        Assert.Equal(3, PlayerPrefs.GetInt("missing", 3));
        Assert.Single(errors);
        Assert.Equal("{not json", File.ReadAllText(Path.Join(folder.Path, "prefs.json.bad")));
    }

    /// <summary>
    /// The class lists IDisposable again so that disposal through the interface arrives here. The
    /// plain Dispose call is the inherited method, not a recursion, and runs before the folder is
    /// removed.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        folder.Dispose();
    }
}
