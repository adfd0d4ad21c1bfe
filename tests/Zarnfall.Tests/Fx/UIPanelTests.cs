/*
 * Tests showing and hiding panels, with a sliding card and without effects. Build makes a canvas
 * holding an inactive panel and its card, wires the slide through PanelTweens and steps one frame
 * before the test begins. The card's anchored Y tells where the slide stands: 0 is its resting
 * place and negative values lie below it.
 */
using System.Numerics;
using Zarnfall.Content;
using Zarnfall.Fx;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Tests.Fx;

public class UIPanelTests
{
    private static (GameObject Panel, GameObject Card) Build(TestGame game)
    {
        game.Host.Context.MakeCurrent();
        GameObject? panel = null, card = null;
        new ObjectTemplate("Canvas", go =>
        {
            go.AddComponent<Canvas>();
            panel = new GameObject("Panel", go.Transform);
            panel.AddComponent<RectLayout>().Stretch();
            card = new GameObject("Card", panel.Transform);
            card.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 800f), Vector2.Zero);
            PanelTweens.SlideUp(panel, card);
            // The panel starts inactive so that UIPanel.Show is what first opens it.
            panel.SetActive(false);
        }).Instantiate();
        game.Host.StepFrames(1);
        return (panel!, card!);
    }

    private static float CardY(GameObject card) => card.GetComponent<RectLayout>()!.AnchoredPosition.Y;

    [Fact]
    public void A_panel_slides_up_into_the_middle_and_back_down_before_it_goes()
    {
        using var game = new TestGame();
        var (panel, card) = Build(game);

        UIPanel.Show(panel);
        Assert.True(CardY(card) < -900f, "the card starts below the view");
        // The extra 0.02 seconds covers a frame of rounding, so the slide has surely ended when
        // the position is read.
        game.Host.RunFor(PanelTweens.OpenSeconds + 0.02);
        Assert.Equal(0f, CardY(card), 1);

        UIPanel.Hide(panel);
        // IsOpen turns false as soon as hiding is asked for, although the object stays active
        // until the slide out has finished.
        Assert.False(UIPanel.IsOpen(panel));
        game.Host.StepFrames(3);
        Assert.True(panel.ActiveSelf);
        Assert.True(CardY(card) < 0f);
        game.Host.RunFor(PanelTweens.CloseSeconds);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Opening_while_it_slides_out_turns_it_back_and_it_stays_open()
    {
        using var game = new TestGame();
        var (panel, card) = Build(game);
        UIPanel.Show(panel);
        game.Host.RunFor(PanelTweens.OpenSeconds + 0.02);

        UIPanel.Hide(panel);
        // Hiding twice must not leave a second closing behind. The second of running after Show
        // gives such a leftover time to switch the panel off.
        UIPanel.Hide(panel);
        game.Host.StepFrames(4);
        UIPanel.Show(panel);
        game.Host.RunFor(1.0);

        Assert.True(panel.ActiveSelf);
        Assert.True(UIPanel.IsOpen(panel));
        Assert.Equal(0f, CardY(card), 1);
    }

    [Fact]
    public void Panels_without_effects_switch_at_once()
    {
        using var game = new TestGame();
        var bare = new GameObject("Bare");
        bare.SetActive(false);

        UIPanel.Show(bare);
        Assert.True(UIPanel.IsOpen(bare));
        UIPanel.Hide(bare);
        Assert.False(bare.ActiveSelf);
        // A null panel is accepted; the test passes if this call returns without throwing.
        UIPanel.Show(null);
    }
}
