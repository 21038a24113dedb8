namespace Quarrix.Runtime;

/// <summary>How an <see cref="AnimatorCondition"/> tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The int parameter equals the threshold.</summary>
    Equal,

    /// <summary>The int parameter differs from the threshold.</summary>
    NotEqual,

    /// <summary>The int parameter is greater than the threshold.</summary>
    Greater,

    /// <summary>The int parameter is less than the threshold.</summary>
    Less,

    /// <summary>The trigger parameter is set; taking the transition clears it.</summary>
    Trigger,
}
