/*
 * Drives one row of the in-world board. SetName stores the player's record and resets the shown
 * score, while SetScore and the Position setter both end in ChangeStyle, which redraws the rank,
 * the background and the score colour. Labels and renderer are optional, and a null one is
 * skipped.
 */
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;
using Platform.UI.WorldText;

#pragma warning disable IDE1006 // field names as the score contracts give them

namespace Game.Minigames.Park;

public static partial class ScoreBoard
{
    /// <summary>One card of the in-world board: name, score and rank, restyled when its position changes.</summary>
    public sealed class Card : Behaviour
    {
        public static readonly Color FirstScoreColor = new(1, 1, 1, 1);
        public static readonly Color OtherScoreColor = new(0, 0, 0, 1);

        public WorldLabel? name;
        public WorldLabel? score;
        public WorldLabel? positionText;
        public Sprite? firstPlayerBackground;
        public Sprite? otherPlayerBackground;
        public SpriteRenderer? renderer;
        public Manager.Data data;
        public bool isDataSet;
        /// <summary>
        /// Zero-based rank, where 0 is first place. Writing this field directly leaves the old
        /// look; go through Position to redraw.
        /// </summary>
        public int position;

        /// <summary>Setting it restyles the card.</summary>
        public int Position
        {
            get => position;
            set
            {
                position = value;
                ChangeStyle();
            }
        }

        public void SetName(Manager.Data record)
        {
            if (name is not null) name.Text = record.name.Value;
            data = record;
            isDataSet = true;
            // Shows 0 whatever score the record carries; the real number appears only when
            // SetScore is called.
            if (score is not null) score.Text = "0";
        }

        public void SetScore(int value)
        {
            if (score is not null) score.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ChangeStyle();
        }

        public void ChangeStyle()
        {
            // The rank reads "1." in logical order; its label lays it out left to right.
            if (positionText is not null) positionText.Text = (position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".";
            // Only position 0 gets the first-place background and white score; position 2 reads
            // "3." in the ordinary style.
            var first = position == 0;
            if (renderer is not null) renderer.Sprite = first ? firstPlayerBackground : otherPlayerBackground;
            if (score is not null) score.Color = first ? FirstScoreColor : OtherScoreColor;
        }

        public sealed class Factory : PlaceholderFactory<Card>;
    }
}
