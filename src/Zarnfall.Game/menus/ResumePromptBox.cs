using Zarnfall.Core;

namespace Zarnfall.Menus;

/// <summary>Puts the session's resume prompt (see <see cref="Replays.ResumePrompt"/>) in the message box as the menu opens.</summary>
public static class ResumePromptBox
{
    public static void ShowIfAny()
    {
        if (Runtime.Hosting.RuntimeContext.Current.GetService<GameSetup>()?.ResumePrompt is not { Shown: false, Answer: Replays.ResumeAnswer.None } prompt
            || Screen_Global.inst?.messageBox is not MessageBox box)
        {
            return;
        }
        if (prompt.LogLine is not null)
        {
            Runtime.Logging.Log.Warning(prompt.LogLine);
        }
        prompt.Shown = box.Show(prompt.Title, prompt.Message, null, prompt.Button1, prompt.Button2,
            prompt.AnswerFirst, prompt.AnswerSecond, onDismissed: prompt.AnswerFirst, escGivesFirst: prompt.IsOffer);
    }
}
