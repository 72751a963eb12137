-- Each account's progress on the quests of one UTC day, by the quest's place in that day's list. The list itself
-- is drawn from the day alone, so only what the player did is kept.
CREATE TABLE daily_quest_progress (
    account_id TEXT NOT NULL,
    utc_date TEXT NOT NULL,
    quest_index BIGINT NOT NULL,
    current_value BIGINT NOT NULL,
    completed BIGINT NOT NULL,
    claimed BIGINT NOT NULL,
    doubled BIGINT NOT NULL,
    updated_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, utc_date, quest_index)
);

-- Every action report counted, by the client's action id, so a replayed report never counts twice; a war
-- declaration keeps its two countries, so one declaration on the same country counts once a day.
CREATE TABLE daily_quest_actions (
    account_id TEXT NOT NULL,
    action_id TEXT NOT NULL,
    utc_date TEXT NOT NULL,
    action_type TEXT NOT NULL,
    source_id TEXT NOT NULL,
    target_id TEXT NOT NULL,
    reported_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, action_id)
);

CREATE INDEX daily_quest_actions_by_day ON daily_quest_actions (account_id, utc_date, action_type);
