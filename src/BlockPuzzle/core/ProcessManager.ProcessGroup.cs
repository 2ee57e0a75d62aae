using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Core;

public sealed partial class ProcessManager
{
    /// <summary>Runs its processes one at a time, in the order they were added, advancing once per frame.</summary>
    public sealed class ProcessGroup
    {
        private readonly Queue<BaseProcess> processes = new();
        private BaseProcess? current;

        internal ProcessGroup(string name) => Name = name;

        /// <summary>The name the group is registered under.</summary>
        public string Name { get; }

        /// <summary>The number of processes waiting; the running one is not counted.</summary>
        public int Count => processes.Count;

        /// <summary>Appends <paramref name="process"/>; it is entered when it becomes current.</summary>
        public void Add(BaseProcess process)
        {
            ArgumentNullException.ThrowIfNull(process);
            processes.Enqueue(process);
        }

        /// <summary>
        /// Constructs a <typeparamref name="T"/> with the public constructor that takes <paramref name="args"/>
        /// and appends it like <see cref="Add"/>. Like every process, it is entered only when it becomes current.
        /// </summary>
        public T Create<T>(params object?[] args) where T : BaseProcess
        {
            args ??= [null];
            T process;
            try
            {
                process = (T)Activator.CreateInstance(typeof(T), args)!;
            }
            catch (MissingMethodException e)
            {
                throw new MissingMethodException(
                    $"ProcessGroup.Create<{typeof(T).Name}>: {typeof(T).Name} has no public constructor taking ({DescribeArguments(args)})", e);
            }
            catch (AmbiguousMatchException e)
            {
                throw new AmbiguousMatchException(
                    $"ProcessGroup.Create<{typeof(T).Name}>: more than one constructor of {typeof(T).Name} takes ({DescribeArguments(args)})", e);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Report the constructor's own error, not the reflection wrapper.
                ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
            Add(process);
            return process;
        }

        /// <summary>Advances the group by one frame.</summary>
        public void Update()
        {
            if (current is not null)
            {
                current.OnUpdate();
                if (!current.IsFinished) return;
                BaseProcess finished = current;
                current = null;
                finished.OnExit();
            }
            if (current is null && processes.Count > 0)
            {
                current = processes.Dequeue();
                current.OnEnter();
            }
        }

        private static string DescribeArguments(object?[] args) =>
            string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
    }
}
