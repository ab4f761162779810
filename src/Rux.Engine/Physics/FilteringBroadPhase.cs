using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rux.Engine;

/// <summary>
/// The physics library's broad phase (its own tree), with one change: a pair the contact manager would turn away
/// at once — two fixtures of one body, or two bodies neither of which is dynamic — is never collected. Every
/// fattened box overlaps its neighbours', so thousands of static or kinematic colliders otherwise fill, sort and
/// hand over pairs that can never touch. The pairs kept reach the contact manager as the library hands them over
/// (sorted, each once), so the simulation is unchanged. While no body is dynamic, a moved proxy of another kind
/// does not even search: it could pair with nothing, and a body made dynamic later searches for its own pairs
/// (the library touches its proxies).
/// </summary>
internal sealed class FilteringBroadPhase : IBroadPhase
{
    private readonly DynamicTree<FixtureProxy> _tree = new();
    private readonly BroadPhaseQueryCallback _queryCallback;
    private int[] _moves = new int[16];
    private int _moveCount;

    // A pair is one number: the larger id above the smaller, so sorting numbers sorts as the library's pairs do.
    private long[] _pairs = new long[16];
    private int _pairCount;
    private int _queryId;
    private Body? _queryBody;
    private bool _queryDynamic;

    public FilteringBroadPhase() => _queryCallback = QueryCallback;

    public int ProxyCount { get; private set; }

    /// <summary>How many bodies are dynamic now; the physics world counts every kind change.</summary>
    internal int DynamicBodies { get; set; }

    public int AddProxy(ref AABB aabb)
    {
        var id = _tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < _moveCount; i++)
        {
            if (_moves[i] == proxyId)
            {
                _moves[i] = -1;
            }
        }

        ProxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        if (_tree.MoveProxy(proxyId, ref aabb, displacement))
        {
            BufferMove(proxyId);
        }
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (var i = 0; i < _moveCount; i++)
        {
            _queryId = _moves[i];
            if (_queryId == -1)
            {
                continue;
            }

            _queryBody = _tree.GetUserData(_queryId).Fixture.Body;
            _queryDynamic = _queryBody.BodyType == BodyType.Dynamic;
            if (!_queryDynamic && DynamicBodies == 0)
            {
                continue;
            }

            var box = _tree.GetFatAABB(_queryId);
            _tree.Query(_queryCallback, ref box);
        }

        _moveCount = 0;
        _queryBody = null;
        Array.Sort(_pairs, 0, _pairCount);
        for (var i = 0; i < _pairCount; i++)
        {
            var pair = _pairs[i];
            if (i > 0 && pair == _pairs[i - 1])
            {
                continue;
            }

            callback((int)(pair & 0xFFFFFFFF), (int)(pair >> 32));
        }
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == _queryId)
        {
            return true;
        }

        var body = _tree.GetUserData(proxyId).Fixture.Body;
        if (body == _queryBody || (!_queryDynamic && body.BodyType != BodyType.Dynamic))
        {
            return true;
        }

        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }

        var (a, b) = proxyId < _queryId ? (proxyId, _queryId) : (_queryId, proxyId);
        _pairs[_pairCount++] = ((long)b << 32) | (uint)a;
        return true;
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moves.Length)
        {
            Array.Resize(ref _moves, _moves.Length * 2);
        }

        _moves[_moveCount++] = proxyId;
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);
}
