using Engine.Core;

namespace Engine.Tests.Content.Other
{
    public sealed class Duplicate : Component
    {
    }
}

namespace Engine.Tests.Content
{
    public sealed class Duplicate : Component
    {
    }
}
