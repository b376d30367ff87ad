/*
 * Checks how copies of a scene object that share an assetId follow each other inside one world. A
 * server copy enters itself in the static networkSceneObjDic; a client copy looks its partner up
 * there when it is created and then takes over its local transforms in each frame. The order of
 * the Make calls therefore decides who is linked to whom. Because the dictionary is static,
 * RuntimeState.StartFresh runs before and after each test.
 */
using Framework;
using Orv.Engine;
using Orv.OrvMGSDK;

namespace Orv.Runtime.Tests.Framework.Sync;

public sealed class NetworkSceneObjPosSyncTests : IDisposable
{
    private readonly World _world = new("scene copies");

    public NetworkSceneObjPosSyncTests() => RuntimeState.StartFresh();

    public void Dispose()
    {
        // The world goes first, so whatever its teardown leaves in the shared state is cleared by
        // the reset after it.
        _world.Dispose();
        RuntimeState.StartFresh();
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 3)]
    [InlineData(3, 1)]
    public void A_client_copy_takes_the_server_copys_local_transforms_index_by_index(int serverChildren, int clientChildren)
    {
        // The server copy has to exist first, since the client copy links only at creation.
        var server = Make("door", isServer: true, serverChildren);
        var client = Make("door", isServer: false, clientChildren);
        // The array holds the root and then the children, including the inactive ones that Make
        // creates: 3 children give 4 entries.
        Assert.Equal(clientChildren + 1, client.allTransform.Length);
        Assert.Same(client.transform, client.allTransform[0]);
        for (var i = 0; i < server.allTransform.Length; i++)
        {
            // Each index gets its own values, so a wrong pairing shows. Index 1, for example, gets
            // x = 2, 20 degrees and scale 3.
            server.allTransform[i].localPosition = new Vector3(i + 1, 2f, 3f);
            server.allTransform[i].localRotation = Quaternion.Euler(0f, 10f * (i + 1), 0f);
            server.allTransform[i].localScale = new Vector3(i + 2, 1f, 1f);
        }

        _world.Step(0.02f);
        // With 1 server child and 3 client children, indices 0 and 1 are copied, while 2 and 3
        // must keep their defaults.
        var common = Math.Min(serverChildren, clientChildren) + 1;
        for (var i = 0; i < client.allTransform.Length; i++)
        {
            var t = client.allTransform[i];
            Assert.Equal(i < common ? new Vector3(i + 1, 2f, 3f) : Vector3.zero, t.localPosition);
            Assert.Equal(i < common ? server.allTransform[i].localRotation : Quaternion.identity, t.localRotation);
            Assert.Equal(i < common ? new Vector3(i + 2, 1f, 1f) : Vector3.one, t.localScale);
        }
    }

    [Fact]
    public void A_destroyed_server_copy_stops_the_client_copy_in_the_next_frame()
    {
        var server = Make("crate", isServer: true, 0);
        var client = Make("crate", isServer: false, 0);
        server.transform.localPosition = new Vector3(1f, 0f, 0f);
        _world.Step(0.02f);
        Assert.Equal(new Vector3(1f, 0f, 0f), client.transform.localPosition);
        server.transform.localPosition = new Vector3(5f, 0f, 0f);
        using (_world.Enter())
        {
            Orv.Engine.Object.Destroy(server.gameObject);
        }

        // The destroy lands at the end of this frame; the frame after it copies nothing.
        _world.Step(0.02f);
        Assert.Equal(new Vector3(5f, 0f, 0f), client.transform.localPosition);
        server.transform.localPosition = new Vector3(9f, 0f, 0f);
        _world.Step(0.02f);
        Assert.Equal(new Vector3(5f, 0f, 0f), client.transform.localPosition);
        Assert.True(NetworkSceneObjPosSync.networkSceneObjDic.ContainsKey("crate"));
        // Assert.Null looks at the reference itself, so the entry stays under its key but no
        // longer holds the destroyed component.
        Assert.Null(NetworkSceneObjPosSync.networkSceneObjDic["crate"]);
    }

    [Fact]
    public void A_client_copy_links_at_creation_only_and_to_the_last_server_copy()
    {
        // Created while the dictionary has no "tree" entry; the server copies that follow do not
        // link it afterwards.
        var early = Make("tree", isServer: false, 0);
        var first = Make("tree", isServer: true, 0);
        var second = Make("tree", isServer: true, 0);
        var late = Make("tree", isServer: false, 0);
        Assert.Same(second, NetworkSceneObjPosSync.networkSceneObjDic["tree"]);
        // The two server copies get different positions, so the late copy's position tells which
        // of them it follows.
        first.transform.localPosition = new Vector3(1f, 0f, 0f);
        second.transform.localPosition = new Vector3(2f, 0f, 0f);
        _world.Step(0.02f);
        Assert.Equal(Vector3.zero, early.transform.localPosition);
        Assert.Equal(new Vector3(2f, 0f, 0f), late.transform.localPosition);
        Assert.Equal(new Vector3(2f, 0f, 0f), second.transform.localPosition);
    }

    [Fact]
    public void Destroying_a_replaced_server_copy_leaves_its_successor_registered()
    {
        var old = Make("gate", isServer: true, 0);
        var current = Make("gate", isServer: true, 0);
        using (_world.Enter())
        {
            Orv.Engine.Object.Destroy(old.gameObject);
        }

        // The destroy takes effect during this step. The old copy must not clear an entry that now
        // belongs to its successor.
        _world.Step(0.02f);
        Assert.Same(current, NetworkSceneObjPosSync.networkSceneObjDic["gate"]);
        var client = Make("gate", isServer: false, 0);
        current.transform.localPosition = new Vector3(4f, 0f, 0f);
        _world.Step(0.02f);
        Assert.Equal(new Vector3(4f, 0f, 0f), client.transform.localPosition);
    }

    private NetworkSceneObjPosSync Make(string assetId, bool isServer, int children)
    {
        using var scope = _world.Enter();
        var root = new GameObject(assetId);
        // Kept inactive until assetId and isServer are set, so the component starts up with both
        // in place; registering and linking depend on them.
        root.SetActive(false);
        for (var i = 0; i < children; i++)
        {
            var child = new GameObject($"{assetId} {i}");
            child.transform.SetParent(root.transform);
            // Every second child is inactive, so the tests also cover transforms of disabled
            // objects.
            child.SetActive(i % 2 == 0);
        }

        var sync = root.AddComponent<NetworkSceneObjPosSync>();
        sync.assetId = assetId;
        sync.isServer = isServer;
        root.SetActive(true);
        return sync;
    }
}
