using PanelDiary.App.Survey;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Questions;

/// <summary>The base of an option's view; its operations do nothing unless a kind needs them.</summary>
public class BaseOptionView : Panel
{
    public BaseOptionView(string name) : base(name) { }

    public virtual void DestroyView() { }
    public virtual void GenerateView(Option option) { }
    public virtual void UpdateView() { }
}
