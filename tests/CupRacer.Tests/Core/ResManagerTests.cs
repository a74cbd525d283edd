/*
 * Checks how the resource service finds sprites in sheets and loads whole assets by path. Two
 * caches lie on top of each other: the engine's resource store and the service's own cache of
 * sheets. The tests tell them apart by emptying the store with UnloadAll and then looking at
 * CachedCount, where 0 after a lookup means that the service answered from its own cache. Setup
 * hands over the folders and the engine, and each test disposes the engine before the folders.
 */
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Rendering;

namespace CupRacer.Tests.Core;

using Engine = CupRacer.Engine.Engine;

public class ResManagerTests
{
    /// <summary>
    /// Writes the assets before it creates the engine, then takes the service that belongs to that
    /// engine. Both disposable results are the caller's to release.
    /// </summary>
    static (GameFolders folders, Engine engine, ResManager res) Setup()
    {
        var folders = new GameFolders();
        folders.WriteUiSheet();
        folders.WriteAsset("Characters/Player.json", """{"name": "Player", "tag": "Player"}""");
        var engine = folders.CreateEngine();
        return (folders, engine, ResManager.Instance!);
    }

    [Fact]
    public void A_sheet_is_loaded_once_and_later_sprites_come_from_the_cache()
    {
        var (folders, engine, res) = Setup();
        using var _f = folders;
        using var _e = engine;
        var store = engine.Resources!;

        var go = res.LoadSprite("ui", "ui_go", true);
        // In the sheet's atlas ui_go is the right half of a 4 by 2 image, hence x 2, y 0 and a
        // size of 2 by 2.
        Assert.Equal(new RectInt(2, 0, 2, 2), go!.Rect);
        store.UnloadAll(); // the store forgets; only the loader's cache can serve now

        Assert.Same(go, res.LoadSprite("ui", "ui_go", true));
        Assert.Equal("ui_red", res.LoadSprite("UI", "ui_red", true)!.Name); // the same sheet whatever the case
        // Still 0 after both lookups, so the differently cased sheet name did not cause a second
        // load either.
        Assert.Equal(0, store.CachedCount);
    }

    [Fact]
    public void A_missing_sprite_logs_the_warning_and_gives_none_and_the_sheet_stays_cached()
    {
        var (folders, engine, res) = Setup();
        using var _f = folders;
        using var _e = engine;
        using var log = engine.Log.Capture();

        Assert.Null(res.LoadSprite("ui", "ui_blue", true));
        Assert.Null(res.LoadSprite("ui", "UI_GO", true)); // sprite names are exact

        // Compares the full text and the number of warnings: one for each failed lookup, in order,
        // and no others.
        Assert.Equal(
            ["No elves named ui_bluewere found in the atlas", "No elves named UI_GOwere found in the atlas"],
            log.Messages(LogLevel.Warning));
        // With the store emptied, the next lookup can succeed without a load only if the failed
        // ones left the sheet in the service's cache.
        engine.Resources!.UnloadAll();
        Assert.NotNull(res.LoadSprite("ui", "ui_go", true));
        Assert.Equal(0, engine.Resources.CachedCount);
    }

    [Fact]
    public void DeleteAtlas_makes_the_next_request_load_the_sheet_again_and_ignores_unknown_sheets()
    {
        var (folders, engine, res) = Setup();
        using var _f = folders;
        using var _e = engine;
        var first = res.LoadSprite("ui", "ui_go", true);
        // Without this the store could hand back the sheet it still holds, and the request after
        // DeleteAtlas would not show a real reload.
        engine.Resources!.UnloadAll();

        // A sheet that was never loaded is passed over without an exception, and the cached one
        // must survive.
        res.DeleteAtlas("nothing/here");
        Assert.Same(first, res.LoadSprite("ui", "ui_go", true));

        res.DeleteAtlas("ui");
        var reloaded = res.LoadSprite("ui", "ui_go", true);
        Assert.NotSame(first, reloaded);
        // The store holds one entry again, so the new sprite came from a load through it.
        Assert.Equal(1, engine.Resources.CachedCount);
    }

    [Fact]
    public void LoadAsset_gives_the_template_none_for_a_missing_path_and_fails_for_another_type()
    {
        var (folders, engine, res) = Setup();
        using var _f = folders;
        using var _e = engine;

        var player = res.LoadAsset<SceneObject>("Characters/Player", "Player");
        Assert.Equal(("Player", "Player"), (player!.Name, player.Tag));
        // Case does not matter in the path or the name, and a repeated request gives the same
        // template object, not a new copy.
        Assert.Same(player, res.LoadAsset<SceneObject>("characters/player", "player"));
        Assert.Null(res.LoadAsset<SceneObject>("Maps/level9", "level9"));
        // The path exists here but holds a texture, and the next line tries the reverse. A wrong
        // type throws, while a missing path gives null, so callers can tell the two apart.
        Assert.Throws<InvalidCastException>(() => res.LoadAsset<SceneObject>("ui", "ui"));
        Assert.Throws<InvalidCastException>(() => res.LoadAsset<Texture2D>("Characters/Player", "Player"));
    }

    [Fact]
    public void Sheets_outside_the_resource_store_are_refused()
    {
        var (folders, engine, res) = Setup();
        using var _f = folders;
        using var _e = engine;
        // With the last argument false the request is refused by an exception, not answered with
        // null and a warning as a missing sprite is.
        Assert.Throws<NotSupportedException>(() => res.LoadSprite("ui.bundle", "ui_go", false));
    }
}
