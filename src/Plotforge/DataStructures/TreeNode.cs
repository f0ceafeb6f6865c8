using System.Collections;
using System.Text;

namespace Plotforge.DataStructures;

/// <summary>
/// A tree node keyed by string id, holding data of type T. Children are kept in a map by id;
/// enumeration yields the direct children. Moving a node (<see cref="AddChild"/>) detaches it from
/// its old parent. Looking up a missing id or adding a duplicate one throws and leaves the tree unchanged.
/// </summary>
public class TreeNode<T> : IEnumerable<TreeNode<T>>
{
    public readonly string id;
    public T data;
    public TreeNode<T>? parent;
    public readonly Dictionary<string, TreeNode<T>> children = new();

    public TreeNode(string id, T data) { this.id = id; this.data = data; }

    public string GetID() => id;
    public T GetData() => data;
    public void SetData(T value) => data = value;

    public TreeNode<T> GetChild(string childId)
        => children.TryGetValue(childId, out var c) ? c : throw new KeyNotFoundException($"tree node '{id}' has no child '{childId}'");

    public bool HasChild(string childId) => children.ContainsKey(childId);

    public TreeNode<T> AddChild(TreeNode<T> item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (children.ContainsKey(item.id)) throw new ArgumentException($"tree node '{id}' already has a child '{item.id}'");
        for (var p = this; p != null; p = p.parent)
            if (ReferenceEquals(p, item)) throw new ArgumentException($"tree node '{item.id}' cannot become a child of its own descendant '{id}'");
        item.parent?.children.Remove(item.id);
        item.parent = this;
        children.Add(item.id, item);
        return item;
    }

    public IEnumerator<TreeNode<T>> GetEnumerator() => children.Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The outline: one line per node, its id indented by one space per level.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        Write(sb, 0);
        return sb.ToString();
    }

    void Write(StringBuilder sb, int depth)
    {
        sb.Append(' ', depth).Append(id).Append('\n');
        foreach (var c in children.Values) c.Write(sb, depth + 1);
    }
}
