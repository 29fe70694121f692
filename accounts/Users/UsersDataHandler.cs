using Engine;

namespace Conclave;

/// <summary>Holds the signed-in user (<see cref="Me"/>), created on first read.</summary>
/// <remarks>Threads: main thread only.</remarks>
public class UsersDataHandler : Behaviour
{
    private User? _me;

    public User Me => _me ??= new User();
}
