using Game.Shop;
using Game.Shop.MountShop;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop.MountShop;

public static partial class Mount
{
    /// <summary>Texts of the mount shop.</summary>
    public static class Texts
    {
        public const string RentalEndedMessage = "کرایه\u200cی این مرکب تموم شده.";
        public const string Bought = "خرید انجام شد";
        public const string BuyFailed = "خطا در خرید";
        public const string SoldOut = "نشد بگیریش؛ رو هوا زدنش!";
        public const string SoldOutButton = "متوجه شدم";

        /// <summary>How close a rental's end is: under 2 days low, up to 3 days mid, above that high.</summary>
        public enum RemainingTier
        {
            Low = 0,
            Mid = 1,
            High = 2,
        }

        /// <summary>The remaining-time label of a rental ending at <paramref name="expireTime"/>, read at <paramref name="now"/>.</summary>
        public static (string Text, RemainingTier Tier) RemainingTime(DateTime expireTime, DateTime now)
        {
            var left = expireTime - now;
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            var tier = left.TotalDays < 2 ? RemainingTier.Low : left.TotalDays <= 3 ? RemainingTier.Mid : RemainingTier.High;
            string text;
            if (left.TotalDays >= 2) text = ((int)Math.Floor(left.TotalDays)).ToString(CultureInfo.InvariantCulture) + " روز باقی\u200cمونده";
            else if (left.TotalHours >= 1) text = ((int)Math.Ceiling(left.TotalHours)).ToString(CultureInfo.InvariantCulture) + " ساعت باقی\u200cمونده";
            else text = Math.Max(0, (int)Math.Ceiling(left.TotalMinutes)).ToString(CultureInfo.InvariantCulture) + " دقیقه باقی\u200cمونده";
            return (text, tier);
        }

        /// <summary>Only the largest component of a rental's <paramref name="minutes"/>: 90 minutes read as one hour.</summary>
        public static string RentalDuration(int minutes)
        {
            var span = TimeSpan.FromMinutes(minutes);
            if (span.Days >= 1) return span.Days.ToString(CultureInfo.InvariantCulture) + " روز";
            if (span.Hours == 0) return span.Minutes.ToString(CultureInfo.InvariantCulture) + " دقیقه";
            return span.Hours.ToString(CultureInfo.InvariantCulture) + " ساعت";
        }
    }
}
