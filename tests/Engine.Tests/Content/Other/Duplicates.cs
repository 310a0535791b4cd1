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

namespace Engine.Tests.Content.Other
{
    internal static class Hidden
    {
        /// <summary>Same short name as a public component; content names public types, so this one never makes it ambiguous.</summary>
        private sealed class ContentMarker : Component
        {
        }
    }
}
