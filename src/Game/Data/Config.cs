/*
 * Holds compile-time numbers, switches and name patterns, plus two arrays, and has no logic of its
 * own. The constants are copied into the code that reads them when it is compiled, so a changed
 * value reaches another assembly only once that is rebuilt too. The arrays are ordinary static
 * fields, read at run time and shared by their readers.
 */
namespace Threematch.Game;

/// <summary>Fixed numbers read by several screens and services.</summary>
public static class Config
{
    /// <summary>
    /// Being a constant, this cannot be switched at run time; a branch it guards is settled at
    /// compile time.
    /// </summary>
    public const bool use_log = false;
    public const string sdk_igaworks_popupspace = "popupspace";
    public static int[] tutorial_item_unlock_stage = { 9, 17, 26 };
    public const int popup_general_index_one = 46;
    public const int popup_general_index_two = 47;
    public const int popup_remain_goldbox_stage_range = 5;
    public const float character_grade_s = 0.1f;
    public const float character_grade_a = 0.07f;
    public const float character_grade_b = 0.04f;
    public const float character_grade_c = 0.02f;
    public const float character_grade_d = 0.01f;
    /// <summary>
    /// Equals character_grade_s, the largest of the five grades, but is a separate literal, so
    /// changing the grade does not move it; the minimum relates to character_grade_d likewise.
    /// </summary>
    public const float character_grade_maximum_amount = 0.1f;
    public const float character_grade_minimum_amount = 0.01f;
    public const string character_format_popup = "popup_character_{0}";
    /// <summary>
    /// No underscore before the placeholder: 3 gives "popup_5move_character3", where
    /// character_format_popup gives "popup_character_3".
    /// </summary>
    public const string character_format_move_warning = "popup_5move_character{0}";
    public const string character_format_icon = "popup_character_{0}_1";
    public const string character_format_fail = "popup_fail_character{0}";
    public const string character_format_result = "popup_result_character{0}";
    /// <summary>
    /// Takes two arguments; string.Format throws a FormatException when given only one.
    /// </summary>
    public const string character_format_ingame = "character{0}_{1}";
    public const int ghostplay_save_count = 10;
    public const int stemina_refill_price = 500;
    public const int stemina_initial_count = 5;
    public const int stemina_maximum_capacity = 5;
    public const int CONTINUE_PACKAGE_INDEX = 9;
    public const int stemina_refill_tick = 300;
    public const int stemina_ad_refill_tick = 900;
    public const bool pvp_available = true;
    public const bool pvp_tutorial_available = false;
    public const bool character_tutorial_available = false;
    public const int pvp_minimum_stage = 20;
    public const int pvp_map_count = 5;
    public const int pvp_ghost_min_load_time = 0;
    public const int pvp_character_start_hp = 100;
    public const float pvp_ingame_playtime = 60.0f;
    public const float pvp_occupation_turntime = 20.0f;
    public const float account_exchange_delay = 0.416f;
    public const float match_start_delay = 3.0f;
    public const int pvp_play_reward = 100;
    public const int pvp_maximum_consecutive_victories = 10;
    public const float pvp_occupation_reward_rate = 1.5f;
    public const int pvp_occupation_turn_limit = 16;
    public const int pvp_occupation_move_limit = 2;
    public const float pvp_animation_scale_factor = 0.5f;
    public const int adpresent_minimum_stage = 18;
    public const int adpresent_item_count_prob_one = 65;
    /// <summary>
    /// Together with adpresent_item_count_prob_one this makes 65 + 35 = 100, so changing one alone
    /// breaks that sum.
    /// </summary>
    public const int adpresent_item_count_prob_two = 35;
    public const int rewardbox_minimum_stage = 30;
    /// <summary>
    /// Its single entry repeats rewardbox_minimum_stage as its own literal.
    /// </summary>
    public static int[] rewardbox_display_stage = { 30 };
}

/// <summary>Shader names of the skeletal-animation characters.</summary>
public static class SpineShaderPath
{
    public const string CustomPath = "Custom/SpineShader";
}
