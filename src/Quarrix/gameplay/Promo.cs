using Quarrix.Runtime;

namespace Quarrix;

/// <summary>A marker for promotion objects in a scene; no fields, no behaviour.</summary>
public class Promo : Component
{
}
