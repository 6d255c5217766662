/*
 * Two tests run the backend over a temporary data folder and check how it treats the files there.
 * One starts it on a damaged key and database, first without and then with RepairDamaged, and uses
 * it over HTTP; the other only builds it and looks at its configuration providers. Both delete
 * their folder as the last step, after the host is disposed, so a failed check leaves the folder
 * behind.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Quorvale.Backend.Tests;

/// <summary>The backend's own files on disk: secrets owner-only, damaged files repaired by the game's backend.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// The fresh GUID gives each call its own folder, so tests running side by side share no files.
    /// </summary>
    private static string NewFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public async Task A_damaged_key_and_database_are_moved_aside_and_made_afresh_by_the_game_backend()
    {
        string dir = NewFolder();
        string key = Path.Combine(dir, "token-key.txt"), db = Path.Combine(dir, "quorvale.db");
        File.WriteAllText(key, "not a key at all!");
        File.WriteAllText(db, "this file was a database once".PadRight(8192, '~'));

        // An operator's server stops and says why; the game's backend repairs and starts.
        await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(new BackendOptions { DataDir = dir }));
        // Only the second start gets this logger, so the "moved aside" lines checked below must
        // come from the repair.
        var log = new ListLogger();
        var (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dir, RepairDamaged = true, Logger = log });
        await using (stop)
        {
            using var http = new HttpClient();
            // Signing up yields a token made with the new key, and the write after it needs the
            // new database, so both replaced files are in use.
            var signUp = await http.PostAsync(url + "/v1/accounts:signUp", TestBackend.Json("{}"));
            Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
            string token = (string)System.Text.Json.Nodes.JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!["idToken"]!;
            var put = await http.PutAsync($"{url}/db/UserData/{TestBackend.NewDeviceId()}.json?auth={token}", TestBackend.Json("{\"ID\":1}"));
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        }

        // Sorted by name, the database's copy comes before the key's, which the two indexes below
        // rely on.
        var aside = Directory.GetFiles(dir, "*.damaged-*").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(2, aside.Count);
        Assert.StartsWith("quorvale.db.damaged-", aside[0]);
        Assert.StartsWith("token-key.txt.damaged-", aside[1]);
        Assert.Equal("not a key at all!", File.ReadAllText(Path.Combine(dir, aside[1]!)));
        foreach (var file in new[] { key, db })
            Assert.Contains(log.Lines, l => l.Contains(file) && l.Contains("moved aside"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task The_server_watches_no_file_of_its_data_folder()
    {
        // A watcher on the data folder (the content root) wakes on every write of the database's log.
        string dir = NewFolder();
        await using (var app = BackendHost.Build(new BackendOptions { DataDir = dir }, []))
        {
            var files = ((Microsoft.Extensions.Configuration.IConfigurationRoot)app.Configuration).Providers
                .OfType<Microsoft.Extensions.Configuration.FileConfigurationProvider>().ToList();
            // Assert.All passes on an empty list, so without this check the test could succeed
            // having looked at nothing.
            Assert.NotEmpty(files);
            Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path));
        }
        Directory.Delete(dir, true);
    }
}
