/*
 * Checks that TestCluster turns logged errors into test failures. A client's event handler throws,
 * and the next frames must raise UnexpectedErrorException unless ExpectError declared the text
 * beforehand.
 */
using Skirmish.TestKit;

namespace Skirmish.Net.Tests;

public class LoggedErrorTests
{
    [Fact]
    public void An_error_the_test_did_not_declare_fails_it_at_the_frame_it_is_logged()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.JoinAll();
        cluster.RoomClients[1].Client.PlayerLeft += _ => throw new InvalidOperationException("handler fault");

        cluster.RoomClients[0].Client.LeaveRoom();
        var failure = Assert.Throws<UnexpectedErrorException>(() => cluster.RunFrames(10));
        Assert.Contains(failure.Errors, e => e.Contains("handler fault", StringComparison.Ordinal));
    }

    [Fact]
    public void A_declared_error_passes_and_another_one_still_fails()
    {
        using var cluster = TestCluster.ForRoomClients(2);
        cluster.ExpectError("handler fault");
        cluster.JoinAll();
        cluster.RoomClients[1].Client.PlayerLeft += _ => throw new InvalidOperationException("handler fault");
        cluster.RoomClients[0].Client.LeaveRoom();
        cluster.WaitFor(() => cluster.RoomClients[1].Client.CurrentRoom?.PlayerCount == 1, "the leave arrives");

        // Client 0's return makes this handler throw. Its text does not contain the declared
        // "handler fault", so the earlier declaration does not cover it and the frames must fail.
        cluster.RoomClients[1].Client.PlayerJoined += _ => throw new InvalidOperationException("another fault");
        cluster.RoomClients[0].Client.JoinRoom("arena");
        Assert.Throws<UnexpectedErrorException>(() => cluster.RunFrames(20));
    }
}
