using System.Globalization;
using Platform.Core.DI;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using Platform.UI.Text;
using R3;

#pragma warning disable IDE1006 // member names the quest templates give

namespace Game.Progression.Onboarding;

public static partial class Quest
{
    /// <summary>The HUD quest button: a badge with the number of daily quests (hidden at 0), and the quest modal on click.</summary>
    public sealed class ButtonView : Behaviour
    {
        public GameObject? badge;
        public Label? badgeCounter;
        [InjectOptional] public Manager? dailyQuestManager;
        [InjectOptional] public Ui.Modal.Factory? factory;

        protected override void Start()
        {
            dailyQuestManager?.DailyQuestCount.Subscribe(n =>
            {
                badge?.SetActive(n >= 1);
                if (badgeCounter is not null) badgeCounter.Text = n.ToString(CultureInfo.InvariantCulture);
            }).RegisterTo(LifetimeToken);
            if (dailyQuestManager is null) badge?.SetActive(false);
        }

        public void Click() => factory?.Create();
    }
}
