/*
 * Separates coin rewards from others; Coins, being 0, is the default.
 */
namespace SirenCity.Game.Content;

public enum RewardTypes
{
    Coins = 0,
    Other = 1,
}
