using Bivu.Rules;

namespace Bivu.Friends.Tests;

// Two protocol instances wired back to back in memory.
internal sealed class ProtocolPair
{
    public const string Room = "00112233445566778899aabbccddeeff";
    public static readonly string Key = new('5', 64);

    public FriendMatchProtocol Host { get; } = new(Room, Key, 0);

    public FriendMatchProtocol Guest { get; } = new(Room, Key, 1);

    // Delivers queued frames both ways until both queues are empty; false when a frame was rejected.
    public bool Pump()
    {
        var ok = true;
        while (true)
        {
            var moved = false;
            for (var frame = Host.TakeOutgoing(); frame is not null; frame = Host.TakeOutgoing())
            {
                ok &= Guest.Receive(frame);
                moved = true;
            }

            for (var frame = Guest.TakeOutgoing(); frame is not null; frame = Guest.TakeOutgoing())
            {
                ok &= Host.Receive(frame);
                moved = true;
            }

            if (!moved)
            {
                return ok;
            }
        }
    }

    public static ProtocolPair Greeted()
    {
        var pair = new ProtocolPair();
        Assert.True(pair.Pump());
        return pair;
    }

    public void PlayTurn(CompanionMove host, CompanionMove guest)
    {
        Assert.True(Host.Commit(host));
        Assert.True(Guest.Commit(guest));
        Assert.True(Pump());
    }

    // A frame the guest would send with the given fields, signed with the match key unless told otherwise.
    public static string FromGuest(long sequence, string kind, int turn, string value, int slot = 1, string? key = null,
        string room = Room) =>
        FriendWire.Pack(room, slot, sequence, kind, turn, value, key ?? Key);
}
