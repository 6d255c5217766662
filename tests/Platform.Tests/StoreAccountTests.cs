/*
 * Checks that a store account name is created once, reused from its file, and replaced when the
 * file holds something that is not a valid name.
 */
using Quorvale.Platform.Store;

namespace Quorvale.Platform.Tests;

public class StoreAccountTests
{
    [Fact]
    public void The_account_is_kept_beside_the_players_data_and_a_damaged_file_gets_a_new_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvale-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            string made = StoreAccounts.FromFolder(dir);
            Assert.True(StoreAccounts.IsName(made));
            Assert.Equal(made, StoreAccounts.FromFolder(dir));
            var file = Path.Combine(dir, StoreAccounts.FileName);
            // A valid name written by hand is accepted, with its line break trimmed. The path
            // below is refused, and the new name is saved over it.
            File.WriteAllText(file, "hanako.phone\n");
            Assert.Equal("hanako.phone", StoreAccounts.FromFolder(dir));
            File.WriteAllText(file, "../../etc/passwd");
            string again = StoreAccounts.FromFolder(dir);
            Assert.True(StoreAccounts.IsName(again));
            Assert.Equal(again, File.ReadAllText(file).Trim());
        }
        finally { Directory.Delete(dir, true); }
    }
}
