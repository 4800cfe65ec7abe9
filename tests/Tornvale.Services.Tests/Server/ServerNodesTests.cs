/*
 * Runs three real server processes against one Redis and follows rooms across them. Hosts create
 * rooms through each lobby, seekers find them through a different one, then a node is killed and
 * the remaining two must carry on. All relay clients share one list, which PumpUntil services
 * together so that none falls silent while another is awaited. The phases build on each other,
 * since the rooms of the first are the ones the kill divides into lost and surviving.
 */
using System.Diagnostics;
using Tornvale.Relay;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Server;

/// <summary>Three server processes sharing one Redis: one pool of rooms, any lobby, and a node that dies.</summary>
public sealed class ServerNodesTests
{
    [OnRedisFact]
    public void ThreeNodesSpreadRoomsMeetThroughAnyLobbyAndOutliveOneThatIsKilled()
    {
        // A fresh prefix for each run keeps its keys apart from those other runs left in the same
        // Redis.
        var prefix = "tvnodes-" + Guid.NewGuid().ToString("N")[..12];
        var nodes = Enumerable.Range(0, 3)
            .Select(_ => ServerProcess.Start("--shards", "2", "--redis", OnRedisFactAttribute.Configuration!, "--Relay:RedisPrefix", prefix))
            .ToList();
        var clients = new List<RecordingClient>();
        try
        {
            // Connects a new client through the given node's lobby. It joins the shared list
            // before the first pump, so it is serviced from the start and stopped in the finally
            // block even if connecting fails.
            RecordingClient Client(ServerProcess node)
            {
                var client = new RecordingClient(new RelaySettings { DefaultAddress = "127.0.0.1:" + node.LobbyPort, UpdateTimeMs = 5, DisconnectTimeoutMs = 3000 });
                clients.Add(client);
                client.ConnectToRegionMaster("eu");
                PumpUntil(clients, () => client.State == ClientState.ConnectedToMaster, "connect to a lobby");
                return client;
            }
            // Finds the process that holds a client's room by matching the port of the room
            // server's address with each node's shard ports; -1 means no node has it. The client
            // must have been sent to a room server first.
            int NodeOf(RelayClient client) => nodes.FindIndex(n => n.ShardPorts.Contains(int.Parse(client.RoomServerAddress!.Split(':')[1])));

            // Six rooms through the three lobbies land on all three nodes.
            var hosts = new List<RecordingClient>();
            for (var i = 0; i < 6; i++)
            {
                var host = Client(nodes[i % 3]);
                // Each room has its own "gtype", and the property is also listed for the lobby so
                // that a random join can filter on it. A seeker asking for MODE3 can therefore
                // match only the fourth room.
                host.CreateRoom(null, new RoomOptions { MaxPlayers = 10, CustomRoomProperties = new PropertyTable { ["gtype"] = "MODE" + i }, CustomRoomPropertiesForLobby = ["gtype"] });
                PumpUntil(clients, () => host.InRoom, "create a room");
                hosts.Add(host);
            }
            Assert.Equal([0, 1, 2], hosts.Select(NodeOf).Distinct().Order());

            // Seekers on every lobby meet the room's players, wherever the room is.
            foreach (var (host, index) in hosts.Select((h, i) => (h, i)))
            {
                // Picks a lobby other than the one the host used: room 2 was created through node
                // 2 and is sought through node 0.
                var seeker = Client(nodes[(index + 1) % 3]);
                seeker.JoinRandomRoom(new PropertyTable { ["gtype"] = "MODE" + index }, 0);
                PumpUntil(clients, () => seeker.InRoom, "join a room through another node's lobby");
                Assert.Equal(host.CurrentRoom!.Name, seeker.CurrentRoom!.Name);
                // The seeker being in the room isn't enough; the host must have heard of it too.
                PumpUntil(clients, () => host.CurrentRoom!.PlayerCount == 2, "see the seeker");
            }

            // Kill a node: its players lose their rooms, the others play on, and new rooms go to the two left.
            var dead = NodeOf(hosts[0]);
            nodes[dead].Kill();
            // Both lists are fixed here, before the clients of the killed node notice and
            // disconnect.
            var survivors = hosts.Where(h => NodeOf(h) != dead).ToList();
            var lost = hosts.Where(h => NodeOf(h) == dead).ToList();
            // Their disconnect timeout is 3000 ms, which fits within PumpUntil's limit of 8000 ms.
            PumpUntil(clients, () => lost.All(h => h.State == ClientState.Disconnected), "drop the dead node's players");
            // Within five seconds of the kill the directory has forgotten the node.
            var clock = Stopwatch.StartNew();
            // Waits the full five seconds but keeps servicing the clients; a plain sleep would
            // exceed the survivors' own timeout and drop them as well.
            while (clock.ElapsedMilliseconds < 5000)
            {
                foreach (var client in clients)
                    client.Service();
                Thread.Sleep(10);
            }
            var live = nodes.Where((_, i) => i != dead).ToList();
            var placed = new List<int>();
            for (var i = 0; i < 4; i++)
            {
                var host = Client(live[i % 2]);
                host.CreateRoom(null, new RoomOptions { MaxPlayers = 10 });
                PumpUntil(clients, () => host.InRoom, "create a room after the kill");
                placed.Add(NodeOf(host));
            }
            Assert.DoesNotContain(dead, placed);
            // Four rooms through two lobbies must use both remaining nodes, not pile up on one.
            Assert.Equal(2, placed.Distinct().Count());
            foreach (var host in survivors)
                Assert.True(host.InRoom && host.RaiseEvent(1, "still here", true));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Adds the output of the server processes to the failure, which would otherwise show
            // only the client's side. It is collected here because the finally block disposes the
            // processes.
            throw new InvalidOperationException(e.Message + "\n" + string.Join("\n----\n", nodes.Select(n => n.Output)), e);
        }
        finally
        {
            foreach (var client in clients)
                client.Stop();
            foreach (var node in nodes)
                node.Dispose();
        }
    }

    /// <summary>
    /// Services every client in the list until the condition holds, or fails after 8 seconds naming
    /// the step. The list must not be empty: the failure message reads the last client and is built
    /// on each round, not just on failure.
    /// </summary>
    private static void PumpUntil(List<RecordingClient> clients, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < 8000, $"did not {what} in time; last answer: {clients[^1].Last}");
            foreach (var client in clients.ToList())
                client.Service();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Remembers the latest operation response, so a timeout in PumpUntil can show what the server
    /// last answered.
    /// </summary>
    private sealed class RecordingClient(RelaySettings settings) : RelayClient(settings)
    {
        public OperationResponse? Last { get; private set; }

        public override void OnOperationResponse(OperationResponse response)
        {
            base.OnOperationResponse(response);
            Last = response;
        }
    }
}
