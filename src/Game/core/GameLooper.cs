using Platform;

namespace XJGame
{
    /// <summary>
    /// Three callback lists for the logic: per frame, late step and fixed step. Removals wait for the next
    /// pass of their list, so a callback may remove itself or others while its list runs.
    /// </summary>
    public sealed class GameLooper : MonoBehaviour
    {
        public static GameLooper? Inst { get; set; }

        public readonly List<Action> updateList = new();
        public readonly List<Action> lateUpdateList = new();
        public readonly List<Action> fixedUpdateList = new();
        public readonly List<Action> delUpdateList = new();
        public readonly List<Action> delLateUpdateList = new();
        public readonly List<Action> delFixedUpdateList = new();

        protected override void Awake() => Inst = this;

        public void RegisterUpdate(Action? action)
        {
            if (action is null) return;
            for (int i = updateList.Count - 1; i >= 0; i--)
            {
                if (!updateList[i].Equals(action)) continue;
                delUpdateList.Remove(action);
                return;
            }
            updateList.Add(action);
        }

        public void RemoveUpdate(Action? action) { if (action is not null) delUpdateList.Add(action); }
        public void RegisterLateUpdate(Action? action) { if (action is not null) lateUpdateList.Add(action); }
        public void RemoveLateUpdate(Action? action) { if (action is not null) delLateUpdateList.Add(action); }
        public void RegisterFixedUpdate(Action? action) { if (action is not null) fixedUpdateList.Add(action); }
        public void RemoveFixedUpdate(Action? action) { if (action is not null) delFixedUpdateList.Add(action); }

        public static void Clear()
        {
            var g = Inst;
            if (g is null) return;
            g.updateList.Clear(); g.lateUpdateList.Clear(); g.fixedUpdateList.Clear();
            g.delUpdateList.Clear(); g.delLateUpdateList.Clear(); g.delFixedUpdateList.Clear();
        }

        protected override void Update() => Pass(updateList, delUpdateList);
        protected override void LateUpdate() => Pass(lateUpdateList, delLateUpdateList);
        protected override void FixedUpdate() => Pass(fixedUpdateList, delFixedUpdateList);

        static void Pass(List<Action> list, List<Action> removals)
        {
            if (list.Count == 0) return;
            if (removals.Count > 0)
            {
                foreach (var r in removals) list.Remove(r);
                removals.Clear();
            }
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                if (i >= list.Count) break;
                try { list[i](); }
                catch (Exception e) { Debugger.LogException(e, LogChannel.Default); }
            }
        }
    }
}
