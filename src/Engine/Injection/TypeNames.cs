namespace Engine.Injection;

internal static class TypeNames
{
    /// <summary>Short name for messages: "GameSignals.ReceiverFilledSignal" for a nested type, "List&lt;Shooter&gt;" for a generic one.</summary>
    public static string Of(Type type)
    {
        string name = type.Name;
        if (type.IsGenericType)
        {
            int tick = name.IndexOf('`');
            if (tick >= 0)
                name = name[..tick];
            name = $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Of))}>";
        }

        return type.DeclaringType is null || type.IsGenericParameter ? name : $"{Of(type.DeclaringType)}.{name}";
    }
}
