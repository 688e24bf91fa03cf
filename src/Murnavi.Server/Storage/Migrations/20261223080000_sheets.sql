-- Spreadsheets of the answer collection: cells addressed by sheet, row and column (1-based).
-- An empty cell has no row.
CREATE TABLE spreadsheets (
    id TEXT PRIMARY KEY,
    created_at BIGINT NOT NULL
);

CREATE TABLE sheet_cells (
    spreadsheet_id TEXT NOT NULL REFERENCES spreadsheets(id),
    sheet TEXT NOT NULL,
    row_number BIGINT NOT NULL,
    column_number BIGINT NOT NULL,
    value TEXT NOT NULL,
    PRIMARY KEY (spreadsheet_id, sheet, row_number, column_number)
);

-- Service-account keys: only a hash of the secret is kept.
CREATE TABLE sheet_credentials (
    key_id TEXT PRIMARY KEY,
    client_email TEXT NOT NULL,
    secret_hash TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
