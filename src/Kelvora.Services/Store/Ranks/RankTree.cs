namespace Kelvora.Services.Store.Ranks;

/// <summary>A board row's place in the board's order: the higher score first, then the earlier one, then by id.</summary>
internal readonly record struct RankKey(long Value, long AtMs, string ProfileId) : IComparable<RankKey>
{
    public int CompareTo(RankKey other) =>
        Value != other.Value ? other.Value.CompareTo(Value)
        : AtMs != other.AtMs ? AtMs.CompareTo(other.AtMs)
        : string.CompareOrdinal(ProfileId, other.ProfileId);
}

/// <summary>
/// The rows of one board in board order, as a treap whose nodes know the size of their subtree: a row
/// is put or taken out, and the rows ahead of any row counted, in O(log n). Nodes live in arrays, not
/// objects, so a million rows cost the collector nothing to walk. Not safe from several threads.
/// </summary>
internal sealed class RankTree
{
    private const int None = -1;
    private int[] _left = [], _right = [], _size = [], _priority = [];
    private RankKey[] _key = [];
    private int _root = None, _used, _free = None;
    private readonly Random _random = new(7243981);

    public int Count => Size(_root);

    /// <summary>A tree of rows given in board order, built in O(n).</summary>
    public static RankTree OfSorted(IEnumerable<RankKey> sorted)
    {
        var tree = new RankTree();
        // The right spine of the tree built so far; each new (largest) row goes on it where its priority fits.
        var spine = new List<int>();
        RankKey? last = null;
        foreach (var key in sorted)
        {
            if (last is { } before && before.CompareTo(key) >= 0) throw new ArgumentException("rows out of board order", nameof(sorted));
            last = key;
            int node = tree.New(key), child = None;
            while (spine.Count > 0 && tree._priority[spine[^1]] < tree._priority[node])
            {
                child = spine[^1];
                spine.RemoveAt(spine.Count - 1);
            }
            tree._left[node] = child;
            if (spine.Count > 0) tree._right[spine[^1]] = node;
            spine.Add(node);
        }
        if (spine.Count > 0) tree._root = spine[0];
        tree.Resize(tree._root);
        return tree;
    }

    /// <summary>How many rows come before this one in board order (whether or not it is in the tree).</summary>
    public int CountBefore(RankKey key)
    {
        int count = 0, node = _root;
        while (node != None)
        {
            if (key.CompareTo(_key[node]) <= 0) node = _left[node];
            else
            {
                count += Size(_left[node]) + 1;
                node = _right[node];
            }
        }
        return count;
    }

    public void Add(RankKey key)
    {
        var (less, rest) = Split(_root, key, inclusive: false);
        _root = Merge(Merge(less, New(key)), rest);
    }

    /// <summary>Takes the row out; false when it was not there.</summary>
    public bool Remove(RankKey key)
    {
        var (less, rest) = Split(_root, key, inclusive: false);
        var (same, greater) = Split(rest, key, inclusive: true);
        _root = Merge(less, greater);
        if (same == None) return false;
        Free(same);
        return true;
    }

    private int Size(int node) => node == None ? 0 : _size[node];

    private void Update(int node) => _size[node] = Size(_left[node]) + Size(_right[node]) + 1;

    /// <summary>The rows before <paramref name="key"/> (with it too when <paramref name="inclusive"/>), and the others.</summary>
    private (int, int) Split(int node, RankKey key, bool inclusive)
    {
        if (node == None) return (None, None);
        int order = _key[node].CompareTo(key);
        if (order < 0 || (inclusive && order == 0))
        {
            var (left, right) = Split(_right[node], key, inclusive);
            _right[node] = left;
            Update(node);
            return (node, right);
        }
        else
        {
            var (left, right) = Split(_left[node], key, inclusive);
            _left[node] = right;
            Update(node);
            return (left, node);
        }
    }

    private int Merge(int left, int right)
    {
        if (left == None) return right;
        if (right == None) return left;
        if (_priority[left] > _priority[right])
        {
            _right[left] = Merge(_right[left], right);
            Update(left);
            return left;
        }
        _left[right] = Merge(left, _left[right]);
        Update(right);
        return right;
    }

    private int New(RankKey key)
    {
        int node;
        if (_free != None)
        {
            node = _free;
            _free = _left[node];
        }
        else
        {
            if (_used == _key.Length)
            {
                int grown = Math.Max(16, _key.Length * 2);
                Array.Resize(ref _left, grown);
                Array.Resize(ref _right, grown);
                Array.Resize(ref _size, grown);
                Array.Resize(ref _priority, grown);
                Array.Resize(ref _key, grown);
            }
            node = _used++;
        }
        _key[node] = key;
        _left[node] = _right[node] = None;
        _size[node] = 1;
        _priority[node] = _random.Next();
        return node;
    }

    private void Free(int node)
    {
        _key[node] = default;
        _left[node] = _free;
        _free = node;
    }

    /// <summary>Sizes of a freshly built tree, bottom up (a loop, not a recursion a million rows deep on a bad shape).</summary>
    private void Resize(int root)
    {
        if (root == None) return;
        var order = new List<int>(_used);
        var stack = new Stack<int>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            int node = stack.Pop();
            order.Add(node);
            if (_left[node] != None) stack.Push(_left[node]);
            if (_right[node] != None) stack.Push(_right[node]);
        }
        for (int i = order.Count - 1; i >= 0; i--) Update(order[i]);
    }
}
