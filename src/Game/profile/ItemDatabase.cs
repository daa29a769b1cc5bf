using System.Globalization;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>The item catalogue: every weapon, attachment, camouflage and costume part that can be bought. An asset: models that name it share it.</summary>
[SharedAsset]
public sealed class ItemDatabase
{
    public List<Item> database = new();

    public ItemDatabase() { }
    public ItemDatabase(IEnumerable<Item> items) => database.AddRange(items);

    /// <summary>The entry at <paramref name="index"/>, or null outside the list.</summary>
    public Item? GetItem(int index) => index >= 0 && index < database.Count ? database[index] : null;
    public int ItemsCount() => database.Count;
    public int COUNT => database.Count;
    public void Add(Item item) => database.Add(item ?? throw new ArgumentNullException(nameof(item)));
    public void Remove(Item item) => database.Remove(item);
    public void RemoveAt(int index) => database.RemoveAt(index);
    public Item Item(int index) => database[index];

    /// <summary>Sorts by name with a culture-aware comparison.</summary>
    public void SortAlphabeticallyAtoZ() => database.Sort((a, b) => string.Compare(a.itemName, b.itemName, CultureInfo.CurrentCulture, CompareOptions.None));

    /// <summary>The first entry with <paramref name="itemID"/>, or null.</summary>
    public Item? FindItem(int itemID)
    {
        foreach (var i in database) if (i.itemID == itemID) return i;
        return null;
    }

    public List<Item> GetAllItems() => database;
}
