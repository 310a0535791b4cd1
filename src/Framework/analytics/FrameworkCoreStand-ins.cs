// Temporary stand-ins for the framework core types this folder builds against; deleted when the core lands.
namespace Corvane.Framework
{
    /// <summary>
    /// Marks a type as an event; the struct constraint on the event manager's methods means only
    /// value types with this mark can be sent or handled.
    /// </summary>
    public interface IEvent
    {
    }

    public interface IEventManager
    {
        void Connect<T>(Action<T> handler) where T : struct, IEvent;

        void Disconnect<T>(Action<T> handler) where T : struct, IEvent;

        void Send<T>(T data) where T : struct, IEvent;
    }

    public readonly struct OnApplicationPause : IEvent
    {
        public OnApplicationPause(bool paused) => Paused = paused;

        public bool Paused { get; }
    }

    public interface ISessionTracker
    {
        float SessionTime { get; }

        string SessionId { get; }

        int SessionNumber { get; }

        DateTime InstallTime { get; }
    }

    public enum CustomUserIdType
    {
        CloudBasedId = 0,
        DeviceUniqueIdentifier = 1,
    }

    public interface ISaveSystem
    {
        void RemoveAllData();
    }

    /// <summary>
    /// The dictionary is static, so the services belong to the process and not to Instance, and
    /// Reset empties them for every caller.
    /// </summary>
    public sealed class ServiceLocator
    {
        private static readonly Dictionary<Type, object> Services = new();

        public static ServiceLocator Instance { get; } = new();

        /// <summary>
        /// The key is the type argument, not the runtime type: a save system registered under its
        /// class type is not found as ISaveSystem. The first registration of a type wins, because
        /// TryAdd ignores a later one without an error.
        /// </summary>
        public void RegisterService<T>(T service) where T : notnull => Services.TryAdd(typeof(T), service);

        public bool TryGetService<T>(out T? service)
        {
            if (Services.TryGetValue(typeof(T), out var s))
            {
                service = (T)s;
                return true;
            }

            service = default;
            return false;
        }

        internal static void Reset() => Services.Clear();
    }
}

namespace Corvane.Framework.Utils
{
    public static class ObjectExtensions
    {
        /// <summary>
        /// Accepts a boxed int or long only. A long keeps its low 32 bits, so 4294967297 yields 1
        /// and still returns true; other types yield 0 and false, while null throws.
        /// </summary>
        public static bool TryGetIntValue(this object data, out int intValue)
        {
            ArgumentNullException.ThrowIfNull(data);
            (bool ok, intValue) = data switch { int i => (true, i), long l => (true, unchecked((int)l)), _ => (false, 0) };
            return ok;
        }

        /// <summary>
        /// An int or long is refused, not converted, so callers that take any number must also try
        /// TryGetIntValue. A double is narrowed and may lose precision.
        /// </summary>
        public static bool TryGetFloatValue(this object data, out float floatValue)
        {
            ArgumentNullException.ThrowIfNull(data);
            (bool ok, floatValue) = data switch { float f => (true, f), double d => (true, (float)d), _ => (false, 0f) };
            return ok;
        }

        public static bool TryGetStringValue(this object data, out string stringValue)
        {
            ArgumentNullException.ThrowIfNull(data);
            (bool ok, stringValue) = data is string s ? (true, s) : (false, string.Empty);
            return ok;
        }

        public static bool TryGetBooleanValue(this object data, out bool booleanValue)
        {
            ArgumentNullException.ThrowIfNull(data);
            (bool ok, booleanValue) = data is bool b ? (true, b) : (false, false);
            return ok;
        }
    }

    public static class DictionaryExtensions
    {
        /// <summary>
        /// A null value throws, naming its key, instead of being dropped or turned into empty text,
        /// so callers must deal with null entries first.
        /// </summary>
        public static Dictionary<string, string> ToStringValuedDictionary(this IDictionary<string, object?> source)
        {
            var result = new Dictionary<string, string>(source.Count);
            foreach (var (key, value) in source)
                result.Add(key, value?.ToString() ?? throw new ArgumentNullException(nameof(source), $"Value of \"{key}\" is null."));
            return result;
        }
    }
}
