/*
 * Deletes from the key-value store the fixed keys in Data.Keys and the stored keys that Data's two
 * key tests accept, flushes the store, then prints each removed key with its old value, or that
 * nothing was there.
 */
using System.Globalization;
using TolvaneGames;
using Trickle.Engine.Storage;

namespace Trickle.Game.Commands;

/// <summary>"--reset-progress": removes the stored settings (progress, stars, level records and options) and says what went.</summary>
public static class ResetProgressCommand
{
    public static int Run(KeyValueStore store, TextWriter output)
    {
        var removed = new List<string>();
        IEnumerable<string> stars = store.Snapshot().Keys.Where(k => Data.IsLevelKey(k) || Data.IsOwnProgressKey(k)).Order(StringComparer.Ordinal);
        foreach (string key in Data.Keys.Concat(stars))
        {
            if (store.HasKey(key))
            {
                // The value is read before the delete; a key that both sources yield fails HasKey
                // the second time, so it is listed once.
                removed.Add(string.Create(CultureInfo.InvariantCulture, $"{key} = {store.GetInt(key)}"));
                store.DeleteKey(key);
            }
        }

        store.Flush();
        string where = store.FilePath ?? "memory";
        if (removed.Count == 0)
        {
            output.WriteLine($"Nothing stored in {where}; nothing removed.");
        }
        else
        {
            output.WriteLine($"Removed from {where}: {string.Join(", ", removed)}");
        }

        return 0;
    }
}
