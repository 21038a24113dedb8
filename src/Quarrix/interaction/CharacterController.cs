using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A component without behaviour that player scenes carry.</summary>
public sealed class CharacterController : Component
{
}
