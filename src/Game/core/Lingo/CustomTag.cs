/*
 * Lets a scene object carry several string tags: AddTags keeps its list free of duplicates, and
 * the static helpers check that list together with the engine tag, creating the component only
 * when a tag is added.
 */
using Engine;

namespace TagsSystem;

/// <summary>Free string tags on a scene object, beside its single engine tag.</summary>
public class CustomTag : Behaviour
{
    public List<string> tags = new();

    public bool HasTag(string tag) => tags.Contains(tag);

    public void AddTags(string tag)
    {
        if (!tags.Contains(tag)) tags.Add(tag);
    }

    public bool RemoveTags(string tag) => tags.Remove(tag);
    public void Rename(int index, string tagName) => tags[index] = tagName;
    public string GetAtIndex(int index) => tags[index];
    public int Count => tags.Count;
    public IReadOnlyList<string> GetTags() => tags;
}

public static class CustomTagUtils
{
    /// <summary>
    /// Without the component the right side compares null with true, which is false, so the engine
    /// tag alone decides.
    /// </summary>
    public static bool ContainsTag(GameObject obj, string tag) =>
        obj.Tag == tag || obj.GetComponent<CustomTag>()?.HasTag(tag) == true;

    public static void AddTag(GameObject obj, string tag) => obj.GetOrAddComponent<CustomTag>().AddTags(tag);

    public static void RemoveTag(GameObject obj, string tag) => obj.GetComponent<CustomTag>()?.RemoveTags(tag);
}
