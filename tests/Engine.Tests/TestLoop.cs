/*
 * Gives engine tests a headless loop and a one-call way to step it with input, plus two recorders
 * of what the engine does. A Probe placed in the UI tree writes its lifecycle calls to a journal
 * in the order they happen. A LogWatch gathers matching log messages from its construction until
 * it is disposed, which is what unsubscribes it.
 */
using PanelDiary.Engine.Headless;
using PanelDiary.Engine.Input;
using PanelDiary.Engine.Rendering;
using PanelDiary.Engine.UI;

namespace PanelDiary.Engine.Tests;

/// <summary>Small helpers shared by the engine tests.</summary>
internal static class TestLoop
{
    public static readonly InputEvent[] NoInput = Array.Empty<InputEvent>();

    public static FrameLoop Create() => HeadlessHost.CreateLoop();

    public static void Frame(this FrameLoop loop, float dt = 1f / 60, params InputEvent[] input) => loop.RunFrame(dt, input);

    /// <summary>An object that writes its lifecycle calls into a shared journal.</summary>
    public sealed class Probe : UIObject
    {
        public Probe() { }

        /// <summary>
        /// The list is kept by reference, so probes given the same one record their calls in a
        /// single sequence.
        /// </summary>
        public Probe(string name, List<string> journal) : base(name) => Journal = journal;

        public List<string> Journal { get; set; } = new();
        public Action? OnUpdate { get; set; }

        protected override void OnEnable() => Journal.Add($"{Name}.enable");
        protected override void OnDisable() => Journal.Add($"{Name}.disable");
        protected override void Start() => Journal.Add($"{Name}.start");

        /// <summary>
        /// The journal entry comes before the callback, so whatever OnUpdate adds to the journal
        /// follows the update that ran it.
        /// </summary>
        protected override void Update(float deltaTime)
        {
            Journal.Add($"{Name}.update");
            OnUpdate?.Invoke();
        }

        protected override void OnDestroy() => Journal.Add($"{Name}.destroy");
    }

    /// <summary>Collects log messages that contain a marker (other tests log concurrently).</summary>
    public sealed class LogWatch : IDisposable
    {
        private readonly string _marker;
        private readonly List<(string Message, string Stack, LogType Type)> _seen = new();

        public LogWatch(string marker)
        {
            _marker = marker;
            Debug.MessageReceived += OnMessage;
        }

        public IReadOnlyList<(string Message, string Stack, LogType Type)> Seen
        {
            // A copy is made under the lock that OnMessage takes, so a caller can enumerate it
            // while other threads are still logging.
            get { lock (_seen) return _seen.ToList(); }
        }

        private void OnMessage(string message, string stack, LogType type)
        {
            if (!message.Contains(_marker)) return;
            lock (_seen) _seen.Add((message, stack, type));
        }

        public void Dispose() => Debug.MessageReceived -= OnMessage;
    }

    public static RectF R(float x, float y, float w, float h) => new(x, y, w, h);
}
