using MonsterTruck.Engine.Physics;

namespace MonsterTruck.Tests.Physics;

public class JitterContactsTests
{
    [Fact]
    public void The_Jitter_internals_given_room_at_load_are_still_there()
    {
        // A Jitter upgrade that renames or retypes them turns the reservation off silently: this says so.
        Assert.True(JitterContacts.Supported);
    }
}
